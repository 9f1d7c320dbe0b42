using Ravo.Lua.Binding;
using System.Reflection;
using Ravo.Lua;
using Ravo;
using Ravo.Lua.Stubs;

// ravo-stubs: Lua language-server annotations for the C# types scripts can reach.
//   ravo-stubs [--out DIR] [--assembly PATH]... [--namespace NS]...
// Without --assembly it covers the engine's types; --namespace keeps the types of those namespaces; --host
// covers exactly what the game host exposes to its Lua state (the script type registry: engine and host classes).
string output = Path.Combine("out", "lua-stubs");
var assemblies = new List<Assembly>();
var namespaces = new List<string>();
bool host = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--out": output = Next(); break;
        case "--assembly": assemblies.Add(Assembly.LoadFrom(Path.GetFullPath(Next()))); break;
        case "--namespace": namespaces.Add(Next()); break;
        case "--host": host = true; break;
        case "-h":
        case "--help":
            Console.WriteLine("usage: ravo-stubs [--out DIR] [--host | [--assembly PATH]... [--namespace NS]...]");
            return 0;
        default:
            Console.Error.WriteLine($"ravo-stubs: unknown option {args[i]}");
            return 2;
    }
}
if (host)
{
    if (assemblies.Count > 0 || namespaces.Count > 0)
    {
        Console.Error.WriteLine("ravo-stubs: --host takes no --assembly or --namespace");
        return 2;
    }
    // The registry sees loaded assemblies only: naming a host type loads the host's.
    _ = typeof(RavoLuaManager).Assembly;
    int written = new LuaStubWriter(ScriptTypes.All.Append(typeof(LuaEvent)).Distinct()).WriteTo(output);
    Console.WriteLine($"ravo-stubs: {written} files in {Path.GetFullPath(output)}");
    return 0;
}
if (assemblies.Count == 0)
{
    assemblies.Add(typeof(Engine.Node).Assembly);
    if (namespaces.Count == 0) namespaces.Add("Engine");
}

bool Wanted(Type t) =>
    namespaces.Count == 0 || namespaces.Exists(n => t.Namespace == n || t.Namespace?.StartsWith(n + ".", StringComparison.Ordinal) == true);

// LuaEvent is what every event member reads as, so its stub always comes along.
var types = assemblies.SelectMany(a => a.GetExportedTypes()).Where(Wanted).Append(typeof(LuaEvent)).Distinct().ToList();
int n = new LuaStubWriter(types).WriteTo(output);
Console.WriteLine($"ravo-stubs: {n} files in {Path.GetFullPath(output)}");
return 0;
