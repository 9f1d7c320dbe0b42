using System.Reflection;
using Engine;

namespace Ravo.Lua.Binding;

/// <summary>
/// The one list of types the scripts may reach by name: every public type marked <see cref="ScriptVisibleAttribute"/>
/// in the loaded assemblies that reference the engine, and the engine's math types from System.Numerics, which
/// cannot carry the mark. The host exposes these to its Lua state at boot, the stub generator describes them, and
/// "create the class named X" looks them up here. Names are the Lua names: namespace and nesting joined by dots
/// (<c>RavoUI.RepeatClick.ClickType</c>). Thread-safe.
/// </summary>
public static class ScriptTypes
{
    static readonly object s_lock = new();
    static readonly HashSet<Assembly> s_scanned = new();
    static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    static IReadOnlyList<Type> s_all = Array.Empty<Type>();

    // The engine uses these as its own vectors and rotations (a list here: reading a Type out of an assembly
    // attribute cost a cold boot 6 ms).
    static readonly Type[] s_numerics = [typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3),
        typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion), typeof(DateTime)];

    /// <summary>The exposed type of that Lua name, or null. A miss looks again at assemblies loaded since the last look.</summary>
    public static Type? Find(string luaName)
    {
        ArgumentNullException.ThrowIfNull(luaName);
        lock (s_lock)
        {
            if (s_byName.TryGetValue(luaName, out var t)) return t;
            // Misses are never remembered: the type may live in an assembly that is not loaded yet.
            return ScanNewAssemblies() && s_byName.TryGetValue(luaName, out t) ? t : null;
        }
    }

    /// <summary>Every exposed type of the assemblies loaded so far, ordered by Lua name.</summary>
    public static IReadOnlyList<Type> All
    {
        get
        {
            lock (s_lock)
            {
                ScanNewAssemblies();
                return s_all;
            }
        }
    }

    /// <summary>Whether scripts may reach <paramref name="type"/> by name.</summary>
    public static bool IsExposed(Type type) => Find(LuaNameOf(type)) == type;

    /// <summary>The dotted name a type has in Lua.</summary>
    public static string LuaNameOf(Type type) => TypeModel.LuaNameOf(type);

    /// <summary>
    /// The names of <paramref name="candidates"/> nearest to <paramref name="name"/>, ignoring case: those within
    /// two edits, or else the three closest; best first.
    /// </summary>
    public static IReadOnlyList<string> Nearest(string name, IEnumerable<string> candidates, int count = 3)
    {
        var scored = new List<(int Distance, string Name)>();
        foreach (var c in candidates)
            if (c != name) scored.Add((EditDistance(name, c), c));
        scored.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Name, b.Name));
        bool close = scored.Count > 0 && scored[0].Distance <= 2;
        var near = new List<string>();
        foreach (var (d, c) in scored)
        {
            if (near.Count == count || close && d > 2) break;
            near.Add(c);
        }
        return near;
    }

    static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int same = char.ToUpperInvariant(a[i - 1]) == char.ToUpperInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + same);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    // Caller holds the lock. True when an assembly not seen before was scanned.
    static bool ScanNewAssemblies()
    {
        bool added = false, any = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // A dynamic assembly can gain types after a scan, so it is read again on every miss.
            if (!asm.IsDynamic && !s_scanned.Add(asm)) continue;
            any = true;
            if (!CanMark(asm)) continue;
            foreach (var t in TypesOf(asm))
                if (t != null && t.IsDefined(typeof(ScriptVisibleAttribute), inherit: false)) added |= Add(t);
            if (asm == typeof(ScriptVisibleAttribute).Assembly)
                foreach (var t in s_numerics) added |= Add(t);
        }
        if (added)
        {
            var all = s_byName.Values.ToArray();
            Array.Sort(all, (a, b) => string.CompareOrdinal(LuaNameOf(a), LuaNameOf(b)));
            s_all = Array.AsReadOnly(all);
        }
        return any;
    }

    static bool Add(Type t)
    {
        if (!t.IsVisible || t.IsGenericTypeDefinition)
        {
            Log.Warning($"ScriptTypes: {t.FullName} is marked for scripts but Lua cannot name it (not public, or an open generic type)");
            return false;
        }
        string name = LuaNameOf(t);
        if (s_byName.TryGetValue(name, out var other))
        {
            if (other != t) Log.Error($"ScriptTypes: {t.AssemblyQualifiedName} and {other.AssemblyQualifiedName} both claim the Lua name {name}; keeping the first");
            return false;
        }
        s_byName[name] = t;
        return true;
    }

    // Only an assembly that references the engine can carry the marks; the framework's own are skipped unread.
    static bool CanMark(Assembly asm)
    {
        var engine = typeof(ScriptVisibleAttribute).Assembly;
        if (asm == engine || asm.IsDynamic) return true; // a dynamic assembly does not list its references
        string engineName = engine.GetName().Name!;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

    // Only public types can be named from Lua, and the exported list is far cheaper to read than every type.
    // A dynamic assembly cannot list its exported types.
    static Type?[] TypesOf(Assembly asm)
    {
        try
        {
            return asm.IsDynamic ? asm.GetTypes() : asm.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }
}
