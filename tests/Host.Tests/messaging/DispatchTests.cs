/*
 * Checks the message dispatchers: delivery order, run counts, groups, stopping a message, owners,
 * filters, queued delivery and use from several threads. Most tests register handlers that write
 * their name into a shared list, dispatch a key, and compare the list with the expected sequence.
 * Changes made during a delivery get special attention: a removal takes effect within the running
 * pass, while an addition waits for the next one. Queued messages need OpenAsyn first and are
 * delivered by the loop step, called directly or run by a frame.
 */
using Engine;
using RavoUnits;

namespace Ravo.Tests;

public class DispatchTests : HostTest
{
    /// <summary>
    /// Shared by the handlers of one test, so its content is the delivery sequence across them.
    /// </summary>
    readonly List<string> _calls = new();

    public DispatchTests() => RavoGame.EventManager.Instance.Init();

    /// <summary>
    /// Run is a method on an instance, so two delegates made from the same handler compare equal.
    /// That lets a test register the same callback twice, or remove it with a newly made delegate.
    /// </summary>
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
        // Registering the same callback again returns the existing listener and logs a warning; no
        // second entry is made, as the single "5" below shows.
        Assert.Same(first, d.AddListener("k", h5.Run, order: 9));
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("已经注册过,不能重复注册"));
        d.Dispatch("k");
        Assert.Equal(["5", "3", "0"], _calls);

        _calls.Clear();
        var once = new Handler(_calls, "once"); var zero = new Handler(_calls, "zero");
        d.AddListener("c", once.Run, runCount: 1);
        // A runCount of 0 behaves like 1: both listeners run in the first delivery and are gone
        // before the second, which leaves the key empty.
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
        // Only the "ui" group hears this. The stopper has a higher order but no group, so it
        // neither runs nor ends the message.
        d.DispatchGroup("g", "ui");
        Assert.Equal(["ui"], _calls);
        _calls.Clear();
        d.Dispatch("g");
        Assert.Equal(["stop"], _calls); // it set used: nobody after it hears the message
    }

    /// <summary>
    /// The last row uses the extremes of int, where comparing orders by subtraction would overflow
    /// and sort wrongly. The repeated values check that ties keep their order of registration.
    /// </summary>
    [Theory]
    [InlineData("5,3,0")]
    [InlineData("3,5,0")]
    [InlineData("0,3,5")]
    [InlineData("0,5,3")]
    [InlineData("3,0,5,3,0,5")]
    [InlineData("-1,-1,2,-1,2")]
    [InlineData("-2147483648,2147483647,0,-2147483648,2147483647")]
    public void Delivery_goes_by_order_then_registration(string orders)
    {
        var d = new EventDispatch<string>();
        // The index in the name keeps listeners of equal order apart; without it a swapped tie
        // would go unseen.
        var registered = orders.Split(',').Select((o, i) => (Order: int.Parse(o), Name: o + "#" + i)).ToList();
        foreach (var (order, name) in registered)
            d.AddListener("k", new Handler(_calls, name).Run, order: order);
        d.Dispatch("k");
        // Higher orders first; equal orders in the order they were registered.
        Assert.Equal(registered.OrderByDescending(r => r.Order).Select(r => r.Name), _calls);
    }

    [Fact]
    public void Order_matches_a_model_through_random_adds_removes_and_deliveries()
    {
        var d = new EventDispatch<string>();
        // A fixed seed makes a failure repeatable.
        var rnd = new Random(7);
        // Seq rises with each registration, so a handler that is removed and added again goes
        // behind its equals, as it should in the dispatcher.
        var model = new List<(int Order, int Seq, Handler H)>();
        var handlers = Enumerable.Range(0, 60).Select(i => new Handler(_calls, i.ToString())).ToArray();
        int seq = 0;
        for (int step = 0; step < 2000; step++)
        {
            var h = handlers[rnd.Next(handlers.Length)];
            int at = model.FindIndex(m => m.H == h);
            // A registered handler is removed half of the time and otherwise left alone; an absent
            // one is added. With just five orders for sixty handlers, ties are frequent.
            if (at >= 0 && rnd.Next(2) == 0) { d.RemoveListener("k", (Callback)h.Run); model.RemoveAt(at); }
            else if (at < 0) { int o = rnd.Next(5); d.AddListener("k", h.Run, order: o); model.Add((o, seq++, h)); }
            if (rnd.Next(4) != 0) continue;
            _calls.Clear();
            d.Dispatch("k");
            var expected = model.OrderByDescending(m => m.Order).ThenBy(m => m.Seq).Select(m => m.H).ToList();
            Assert.Equal(expected.Select(e => handlers.ToList().IndexOf(e).ToString()), _calls);
        }
    }

    [Fact]
    public void A_listener_removed_during_delivery_is_not_called_later_in_that_pass()
    {
        var d = new EventDispatch<string>();
        var late = new Handler(_calls, "late");
        var added = new Handler(_calls, "added");
        d.AddListener("k", () => { _calls.Add("first"); d.RemoveListener("k", (Callback)late.Run); d.AddListener("k", added.Run, order: 9); }, order: 5);
        d.AddListener("k", () => { _calls.Add("second"); d.RemoveByOwner("owner"); }, order: 4);
        d.AddListener("k", new Handler(_calls, "owned").Run, owner: "owner", order: 3);
        d.AddListener("k", late.Run, order: 0);
        d.Dispatch("k");
        Assert.Equal(["first", "second"], _calls); // one added meanwhile waits for the next delivery
        _calls.Clear();
        // In this pass "first" registers the added handler again. That is a duplicate, which gives
        // a warning, so Errors stays empty.
        d.Dispatch("k");
        Assert.Equal(["added", "first", "second"], _calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_listener_object_removed_during_delivery_comes_back_only_after_it()
    {
        var d = new EventDispatch<string>();
        var list = d.GetListeners("k");
        int hits = 0;
        // Limits the removal to the first delivery; in the second the order 1 listener returns at
        // once and leaves the re-added one in place.
        bool removed = false;
        var again = d.AddListener("k", () => hits++, order: 0);
        d.AddListener("k", () =>
        {
            if (removed) return;
            // Order 1 runs before order 0, so the listener is taken out before its turn and the
            // first pass adds no hit.
            removed = list.Remove(again);
            Assert.Throws<InvalidOperationException>(() => list.AddListener(again)); // its old slot is still walked
        }, order: 1);
        d.Dispatch("k");
        Assert.True(list.AddListener(again));
        d.Dispatch("k");
        Assert.Equal(1, hits); // called once, from its one slot
        Assert.Empty(Errors);    // a failed check inside a listener would be logged there
    }

    sealed class EvenOnly : MsgListener<Msg<string>>
    {
        /// <summary>
        /// Decides by the message's first argument, and odd numbers do not reach the callback.
        /// </summary>
        public override bool CanInvokeFilter(Msg<string> msg) => msg.GetParam<int>(0) % 2 == 0;
    }

    [Fact]
    public void Subclass_hooks_are_honoured_and_a_failing_listener_does_not_stop_delivery()
    {
        var d = new EventDispatch<EvenOnly, Msg<string>, string>();
        var seen = new List<int>();
        d.AddListener("k", (Callback<Msg<string>>)(m => throw new InvalidOperationException("boom")), order: 2);
        d.AddListener("k", (Callback<Msg<string>>)(m => seen.Add(m.GetParam<int>(0))), order: 1);
        // The filter lets 0 and 2 through. The failing listener runs first on both, which gives
        // two errors, and the lower one still gets its turn.
        for (int i = 0; i < 4; i++) d.Dispatch("k", i);
        Assert.Equal([0, 2], seen);
        Assert.Equal(2, Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Queued_delivery_waits_steps_and_seconds()
    {
        var d = new EventDispatch<string>();
        var h = new Handler(_calls, "x");
        d.AddListener("k", h.Run);
        // Without OpenAsyn the message is refused with an error and is not delivered.
        d.DispatchAsyn(d.GetMessage("k", 0, null, null, null));
        Assert.Contains(Errors, e => e == "非异步事件请使用dispatch");
        Assert.Empty(_calls);

        d.OpenAsyn();
        // A negative delay counts loop steps and a positive one counts seconds. After one step of
        // 0.3 s neither is due; after the second, two steps and 0.6 s have passed and both arrive.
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
        // This delivery finds the owner destroyed, so the callback is not run and its listener is
        // dropped from the key.
        d.Dispatch("k");
        Assert.Equal(1, calls);
        Assert.False(d.HasListener("k"));

        d.OpenAsyn();
        var keeper = new Node("keeper");
        int got = 0;
        d.AddListener("t", () => got++, keeper);
        var t = new Thread(() => { for (int i = 0; i < 100; i++) d.Dispatch("t"); });
        // Join ends the other thread before the check, so the 0 below means that the messages are
        // waiting in the queue and not that they are still to be sent.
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
        // Replaces itself while it is being called. The replacement must not run in the same pass,
        // or hits would be 11 and not 1.
        self = () => { hits++; d.RemoveListener("k", self!); d.AddListener("k", () => hits += 10); };
        d.AddListener("k", self);
        d.Dispatch("k");
        Assert.Equal(1, hits);

        using var stop = new CancellationTokenSource();
        var churn = new Thread(() =>
        {
            var cbs = Enumerable.Range(0, 20).Select(i => (Callback)(() => Interlocked.Increment(ref hits))).ToArray();
            // Adds and removes callbacks without pause while the main thread delivers, to disturb
            // the list during the walk.
            while (!stop.IsCancellationRequested)
                foreach (var cb in cbs) { d.AddListener("k", cb); d.RemoveListener("k", cb); }
        });
        churn.Start();
        for (int i = 0; i < 2000; i++) d.Dispatch("k");
        // The other thread loops until it is cancelled, so this must come before Join.
        stop.Cancel();
        churn.Join();
        Assert.Empty(Errors);
        // The replacement adds 10 in each of the 2000 deliveries, on top of the first hit. It is a
        // lower bound because a delivery may also catch some of the short-lived callbacks.
        Assert.True(hits >= 1 + 2000 * 10);
    }
}
