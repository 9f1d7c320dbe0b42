using BenchmarkDotNet.Attributes;

namespace Bindery.Bench;

/// <summary>
/// The four call workloads on three runtimes, side by side. Each runtime runs in its own process (one per
/// parameter value), so LuaJIT's global symbols never meet the Lua 5.4 library NLua loads.
/// Budgets for Bindery: Lua → static C# under 150 ns, C# → Lua under 100 ns, no allocation per numeric call,
/// Lua → C# at least 10 times faster than NLua.
/// </summary>
[MemoryDiagnoser]
public class LuaCalls
{
    public const int N = 1000;
    Runtime _rt = null!;

    // "Bindery+watchdog": as the game host runs it, with the time limit (interpreter only) and the heap ceiling.
    [Params("Bindery", "Bindery+watchdog", "NLua", "MoonSharp")]
    public string Runtime { get; set; } = "Bindery";

    [GlobalSetup]
    public void Setup()
    {
        _rt = Runtime switch
        {
            "Bindery" => new BinderyRuntime(),
            "Bindery+watchdog" => new BinderyRuntime(watched: true),
            "NLua" => new NLuaRuntime(),
            _ => new MoonSharpRuntime(),
        };
        if (_rt.LuaCallsStatic(10) != 12 || _rt.LuaCallsInstance(10) != 23 || _rt.CSharpCallsLua(1, 2) != 3 || _rt.PassBytes() != 1024)
            throw new InvalidOperationException($"{Runtime} computes wrong results");
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaCallsStaticMethod() => _rt.LuaCallsStatic(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaCallsInstanceMethodAndProperty() => _rt.LuaCallsInstance(N);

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
