using BenchmarkDotNet.Attributes;

namespace Ravo.Lua.Bench;

/// <summary>
/// What the watchdog adds to one call each way: C# → Lua (its Enter/Exit around lua_pcall) and Lua → C# (the heap
/// guard around the callback). Bindery alone against Bindery as the game host runs it. Budget: no managed allocation.
/// </summary>
[MemoryDiagnoser]
public class WatchdogCalls
{
    public const int N = 1000;
    Runtime _rt = null!;

    [Params("Bindery", "Bindery+watchdog")]
    public string Runtime { get; set; } = "Bindery";

    [GlobalSetup]
    public void Setup() => _rt = LuaCalls.Create(Runtime);

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double CSharpCallsLuaFunction()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += _rt.CSharpCallsLua(i, 2);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaCallsStaticMethod() => _rt.LuaCallsStatic(N);
}
