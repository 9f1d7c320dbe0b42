using Engine;
using RavoUnits;

namespace Ravo.Tests;

public class DispatchTests : HostTest
{
    readonly List<string> _calls = new();

    public DispatchTests() => RavoGame.EventManager.Instance.Init();

    sealed class Handler(List<string> calls, string name)
    {
        public void Run() => calls.Add(name);
        public void Stop(Msg<string> m) { calls.Add(name); m.used = true; }
    }

    [Fact]
    public void Orders_counts_groups_used_and_duplicates()
    {
        var d = new EventDispatch<string>();
        var h0 = new Handler(_calls, "0"); var h3 = new Handler(_calls, "3"); var h5 = new Handler(_calls, "5");
        d.AddListener("k", h3.Run, order: 3);
        d.AddListener("k", h0.Run, order: 0);
        var first = d.AddListener("k", h5.Run, order: 5);
        Assert.Same(first, d.AddListener("k", h5.Run, order: 9));
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("已经注册过,不能重复注册"));
        d.Dispatch("k");
        Assert.Equal(["5", "3", "0"], _calls);

        _calls.Clear();
        var once = new Handler(_calls, "once"); var zero = new Handler(_calls, "zero");
        d.AddListener("c", once.Run, runCount: 1);
        d.AddListener("c", zero.Run, runCount: 0);
        d.Dispatch("c");
        d.Dispatch("c");
        Assert.Equal(["once", "zero"], _calls); // equal orders: the newer is reached after the older
        Assert.False(d.HasListener("c"));

        _calls.Clear();
        var ui = new Handler(_calls, "ui"); var stopper = new Handler(_calls, "stop"); var after = new Handler(_calls, "after");
        d.AddListener("g", ui.Run, group: "ui");
        d.AddListener("g", after.Run, group: "other");
        d.AddListener("g", (Callback<Msg<string>>)stopper.Stop, order: 5);
        d.DispatchGroup("g", "ui");
        Assert.Equal(["ui"], _calls);
        _calls.Clear();
        d.Dispatch("g");
        Assert.Equal(["stop"], _calls); // it set used: nobody after it hears the message
    }

    [Fact]
    public void Queued_delivery_waits_steps_and_seconds()
    {
        var d = new EventDispatch<string>();
        var h = new Handler(_calls, "x");
        d.AddListener("k", h.Run);
        d.DispatchAsyn(d.GetMessage("k", 0, null, null, null));
        Assert.Contains(Errors, e => e == "非异步事件请使用dispatch");
        Assert.Empty(_calls);

        d.OpenAsyn();
        d.DispatchAsyn(d.GetMessage("k", -2f, null, null, null));
        d.DispatchAsyn(d.GetMessage("k", 0.5f, null, null, null));
        d.AsynLoop(0.3f);
        Assert.Empty(_calls);
        d.AsynLoop(0.3f);
        Assert.Equal(["x", "x"], _calls);
        d.CloseAsyn();
    }

    [Fact]
    public void Engine_bound_listeners_die_with_their_owner_and_other_threads_queue()
    {
        var d = new MsgDispatch<string>();
        var owner = new Node("owner");
        int calls = 0;
        d.AddListener("k", () => calls++, owner);
        d.Dispatch("k");
        EngineObject.DestroyImmediate(owner);
        d.Dispatch("k");
        Assert.Equal(1, calls);
        Assert.False(d.HasListener("k"));

        d.OpenAsyn();
        var keeper = new Node("keeper");
        int got = 0;
        d.AddListener("t", () => got++, keeper);
        var t = new Thread(() => { for (int i = 0; i < 100; i++) d.Dispatch("t"); });
        t.Start(); t.Join();
        Assert.Equal(0, got);  // queued for the main thread
        Frames(1);             // the global update list runs the loop step
        Assert.Equal(100, got);
        d.CloseAsyn();
    }

    [Fact]
    public void Listeners_added_and_removed_during_delivery_and_from_other_threads()
    {
        var d = new EventDispatch<string>();
        d.OpenAsyn();
        int hits = 0;
        Callback? self = null;
        self = () => { hits++; d.RemoveListener("k", self!); d.AddListener("k", () => hits += 10); };
        d.AddListener("k", self);
        d.Dispatch("k");
        Assert.Equal(1, hits);

        using var stop = new CancellationTokenSource();
        var churn = new Thread(() =>
        {
            var cbs = Enumerable.Range(0, 20).Select(i => (Callback)(() => Interlocked.Increment(ref hits))).ToArray();
            while (!stop.IsCancellationRequested)
                foreach (var cb in cbs) { d.AddListener("k", cb); d.RemoveListener("k", cb); }
        });
        churn.Start();
        for (int i = 0; i < 2000; i++) d.Dispatch("k");
        stop.Cancel();
        churn.Join();
        Assert.Empty(Errors);
        Assert.True(hits >= 1 + 2000 * 10);
    }
}
