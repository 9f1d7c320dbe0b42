using BenchmarkDotNet.Attributes;

namespace Ravo.Lua.Bench;

/// <summary>
/// Every call shape on Bindery (plain and as the game host runs it) beside the floor: hand-written lua_CFunctions
/// on the same LuaJIT, which nothing a binding layer does can undercut. Each runtime runs in its own process (one
/// per parameter value).
/// Budgets for Bindery on every Lua → C# shape: at most 2.5 times the floor, no managed allocation for numbers,
/// booleans, vectors and arrays of numbers beyond the result.
/// The Lua heap's growth per call, which the memory diagnoser cannot see, comes from `heap` (Program.cs).
/// </summary>
[MemoryDiagnoser]
public class LuaCalls
{
    public const int N = 1000;
    Runtime _rt = null!;

    // "Bindery+watchdog": as the game host runs it, with the time limit (interpreter only) and the heap ceiling.
    [Params("Bindery", "Bindery+watchdog", "Floor")]
    public string Runtime { get; set; } = "Bindery";

    [GlobalSetup]
    public void Setup() => _rt = Create(Runtime);

    public static Runtime Create(string name)
    {
        Runtime rt = name switch
        {
            "Bindery" => new BinderyRuntime(),
            "Bindery+watchdog" => new BinderyRuntime(watched: true),
            "Floor" => new FloorRuntime(),
            _ => throw new ArgumentException($"no runtime '{name}': Bindery, Bindery+watchdog or Floor", nameof(name)),
        };
        if (rt.LuaCallsStatic(10) != 12 || rt.LuaCallsInstance(10) != 23 || rt.CSharpCallsLua(1, 2) != 3 || rt.PassBytes() != 1024
            || rt.InstanceCall(10) != 20 || rt.PropertySet(10) != 10 || rt.StringArgument(8) != 38 || rt.NumberTableToArray(3) != 36
            || rt.VectorInOut(3) != 8)
            throw new InvalidOperationException($"{name} computes wrong results");
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaCallsStaticMethod() => _rt.LuaCallsStatic(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaCallsInstanceMethodAndProperty() => _rt.LuaCallsInstance(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaCallsInstanceMethod() => _rt.InstanceCall(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaSetsProperty() => _rt.PropertySet(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaPassesString() => _rt.StringArgument(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaPassesNumberTableAsArray() => _rt.NumberTableToArray(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaPassesVectorInAndOut() => _rt.VectorInOut(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double CSharpCallsLuaFunction()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += _rt.CSharpCallsLua(i, 2);
        return s;
    }

    [Benchmark]
    public double PassKilobyteString() => _rt.PassBytes();
}
