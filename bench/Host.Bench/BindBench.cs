using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Ravo;
using Ravo.Lua;
using Ravo.Lua.Binding;

namespace Host.Bench;

/// <summary>
/// What boot spends on binding: a fresh Lua state with every script-visible type bound at once, or exposed to be
/// bound on first access (as the host does before the first script), and exposed with the classes the sample
/// start scripts name then reached; against a fresh state alone. Budget: the host's way (exposing) no slower
/// than binding the whole list at once, which is what boot did before.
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

    [Benchmark]
    public int NewStateExposeAll()
    {
        using var state = new LuaState(new RavoLuaLoader());
        state.Expose(_types);
        return state.BoundTypes.Count;
    }

    // The classes content/Lua's start and kit scripts name.
    const string SampleNames = "return Engine.Node, Engine.Log, Engine.Scenes, Engine.Color, Engine.UI.Text, Engine.UI.UIRect, "
        + "Engine.UI.Image, Engine.UI.Button, Engine.UI.RawImage, Engine.UI.InputField, Engine.UI.Canvas, Engine.UI.TextAnchor, "
        + "Engine.UI.ImageType, Engine.Events.EventTrigger, Engine.Events.EventTriggerType, Engine.Events.IBeginDragHandler, "
        + "Engine.Events.IInitializePotentialDragHandler, System.Numerics.Vector2, System.Numerics.Vector3, RavoUI.ListView, "
        + "RavoUI.RepeatClick, Ravo.UITable, Ravo.SocketManager, RavoUnits.EventUnits, Down.LoadManager";

    [Benchmark]
    public int NewStateExposeAllReachSample()
    {
        using var state = new LuaState(new RavoLuaLoader());
        state.Expose(_types);
        state.DoString(SampleNames);
        return state.BoundTypes.Count;
    }
}
