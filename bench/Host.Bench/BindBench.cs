using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Ravo;
using Ravo.Lua;
using Ravo.Lua.Binding;

namespace Host.Bench;

/// <summary>
/// What boot spends on binding: a fresh Lua state with every script-visible type bound (as the host does before
/// the first script), against a fresh state alone. Budget: binding no slower than the hand-kept list it replaced.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BindBench
{
    IReadOnlyList<Type> _types = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.MainThread.Claim();
        _ = typeof(RavoLuaManager).Assembly;
        _types = ScriptTypes.All;
    }

    [Benchmark(Baseline = true)]
    public void NewState()
    {
        using var state = new LuaState(new RavoLuaLoader());
    }

    [Benchmark]
    public int NewStateBindAll()
    {
        using var state = new LuaState(new RavoLuaLoader());
        state.Bind(_types);
        return state.BoundTypes.Count;
    }
}
