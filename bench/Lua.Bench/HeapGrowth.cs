namespace Ravo.Lua.Bench;

/// <summary>Bytes the Lua heap grows per call of each shape, measured with its collector stopped.</summary>
public static class HeapGrowth
{
    public static void Print(string runtime)
    {
        using var rt = LuaCalls.Create(runtime);
        const int n = 10_000;
        var shapes = new (string Name, Func<int, double> Run)[]
        {
            ("static method", rt.LuaCallsStatic), ("instance method + property", rt.LuaCallsInstance),
            ("instance method", rt.InstanceCall), ("property set", rt.PropertySet), ("string argument", rt.StringArgument),
            ("number table to array", rt.NumberTableToArray), ("vector in and out", rt.VectorInOut),
        };
        foreach (var (name, run) in shapes)
        {
            run(100); // warm: bindings and compiled accessors are made on first use
            rt.LuaGC("collect");
            rt.LuaGC("stop");
            double before = rt.LuaHeapKB();
            run(n);
            double after = rt.LuaHeapKB();
            rt.LuaGC("restart");
            rt.LuaGC("collect");
            Console.WriteLine($"{runtime,-10} {name,-28} {(after - before) * 1024 / n,8:F1} B/call");
        }
    }
}
