/*
 * Checks the event lists, the keyed notifications, the weakly held touch masks, the instance cache
 * and the global event manager against the engine. The list tests share one pattern: actions are
 * registered in a chosen order, Dispatch runs a pass from the last registered to the first, and
 * the recorded runs are compared with that reversed order. Failures inside actions don't reach the
 * test; they are read back from Errors. Much of the state here is static and outlives a test body,
 * so the tests clear it first, compare with an earlier value, or remove what they added.
 */
using Engine;
using RavoUnits;

namespace Ravo.Tests;

public class EventListTests : HostTest
{
    /// <summary>
    /// Each use of o.A makes a new delegate, but delegates with the same target and method compare
    /// equal, so the second registration can be recognised as a duplicate.
    /// </summary>
    sealed class Owner
    {
        public readonly List<string> Log = new();
        public void A() => Log.Add("A");
        public void B() => Log.Add("B");
    }

    [Fact]
    public void Loop_lists_run_last_first_once_per_action_and_drop_failures()
    {
        var list = new EventListLoop();
        var o = new Owner();
        list.AddEvent(o.A, o);
        list.AddEvent(o.B, o);
        list.AddEvent(o.A, o); // a second registration runs once
        Action bad = () => throw new InvalidOperationException("x");
        list.AddEvent(bad, this);
        list.Dispatch();
        list.Dispatch();
        // The throwing action was registered last, so it runs first in the first pass. B and A
        // still run after it, and the second pass repeats them without it.
        Assert.Equal(["B", "A", "B", "A"], o.Log);
        Assert.DoesNotContain(bad, list.m_methods);

        var other = new Owner();
        Action untagged = other.A;
        list.AddEvent(untagged);
        list.RemoveByTag(o);
        Assert.Equal([untagged], list.m_methods);
        list.RemoveByTag(other); // untagged actions carry their target as tag
        Assert.Empty(list.m_methods);
    }

    [Fact]
    public void Removing_earlier_actions_during_a_pass_runs_nothing_twice_and_failures_reach_the_engine_log()
    {
        var list = new EventListLoop();
        var runs = new List<string>();
        Action a = () => runs.Add("a"), b = () => runs.Add("b");
        // Registered last, so it runs first, at index 3 of [a, b, d, c]. Its removals leave [d,
        // c], moving d from index 2 to 0. A pass that simply stepped its old index down to 2 would
        // be past the end, and one restarting at the new end would run c twice.
        Action c = () => { runs.Add("c"); list.RemoveEvent(a); list.RemoveEvent(b); };
        Action d = () => runs.Add("d");
        list.AddEvent(a, this);
        list.AddEvent(b, this);
        list.AddEvent(d, this);
        list.AddEvent(c, this);
        list.Dispatch();
        Assert.Equal(["c", "d"], runs);
        Assert.Equal([d, c], list.m_methods);

        runs.Clear();
        Action bad = () => throw new InvalidOperationException("broken action");
        list.AddEvent(bad, this);
        list.Dispatch();
        Assert.Equal(["c", "d"], runs);
        Assert.Single(Errors, e => e.Contains("broken action"));
        Assert.DoesNotContain(bad, list.m_methods);
    }

    [Fact]
    public void Once_lists_defer_actions_added_while_running_and_drop_the_rest_on_failure()
    {
        var once = new EventListOnce();
        var seen = new List<string>();
        once.AddEvent(() => seen.Add("first"), this);
        // Runs before "first" because it was registered after it. The action it adds must wait for
        // the second Dispatch, which also shows that the two that already ran are gone.
        once.AddEvent(() => { seen.Add("adds"); once.AddEvent(() => seen.Add("later"), this); }, this);
        once.Dispatch();
        Assert.Equal(["adds", "first"], seen);
        once.Dispatch();
        Assert.Equal(["adds", "first", "later"], seen);

        once.AddEvent(() => seen.Add("never"), this);
        // Runs before "never". Unlike the loop list, which carries on after a failure, this list
        // abandons the pass and discards what had not run yet.
        once.AddEvent(() => throw new InvalidOperationException("boom"), this);
        once.Dispatch();
        Assert.DoesNotContain("never", seen);
        Assert.Contains(Errors, e => e.Contains("boom"));
        Assert.Empty(once.m_methods);
    }

    [Fact]
    public void Keyed_notifications_refuse_a_second_owner_registration()
    {
        var got = new List<object?>();
        var owner = new object();
        EventController.AddEvent(EVENT_KEY.EVENT_TEST, d => got.Add(d), owner);
        // The refusal is logged, not thrown. The first handler stays registered, so a later
        // dispatch delivers 5 once and no "dup".
        EventController.AddEvent(EVENT_KEY.EVENT_TEST, d => got.Add("dup"), owner);
        EventController.DispathEvent(EVENT_KEY.EVENT_TEST, 5);
        EventController.DispathEvent(EVENT_KEY.EVENT_UPDATE_MAP);
        Assert.Equal([5], got);
        Assert.Contains(Errors, e => e.StartsWith("不能重复添加事件，请先移除EVENT_TEST==>"));
        // Removing by key alone frees the same owner to register again.
        EventController.RemoveEvent(EVENT_KEY.EVENT_TEST);
        EventController.AddEvent(EVENT_KEY.EVENT_TEST, d => got.Add("fresh"), owner);
        EventController.DispathEvent(EVENT_KEY.EVENT_TEST);
        Assert.Equal([5, "fresh"], got);
    }

    [Fact]
    public void Masks_are_held_weakly()
    {
        // The list is static; a live mask left in it would keep the pause flag true after the
        // collection below.
        EventMaskMgr.m_list.Clear();
        MakeMask();
        Assert.True(EventMaskMgr.IsPauseTouchEvent);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects that were still reachable from finalizers during
        // the first.
        GC.Collect();
        Assert.False(EventMaskMgr.IsPauseTouchEvent);
        Assert.Empty(EventMaskMgr.m_list);

        var named = RavoGame.EventManager.GetEvtMask("ui");
        Assert.Same(named, RavoGame.EventManager.GetEvtMask("ui"));
        named.SetHideEvent(true);
        Assert.Equal("ui hide:True\n", RavoGame.EventManager.GetAllEvtMask());
        // Without this, the mask could be collected after SetHideEvent, its last other use, and be
        // missing from the listing.
        GC.KeepAlive(named);
    }

    /// <summary>
    /// Created in a method that is not inlined, so no local or temporary in the test's own frame
    /// keeps the tag alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void MakeMask() => _ = new EventMaskTag(() => true);

    /// <summary>
    /// Statics of a generic class exist per type argument, so a private type gives this test a
    /// cache and a counter of its own.
    /// </summary>
    sealed class Pooled { }

    [Fact]
    public void Cache_creates_counts_and_keeps_one_copy()
    {
        EventCache<Pooled>.Clear();
        int before = EventCache<Pooled>.creatCount;
        var p = EventCache<Pooled>.Get();
        Assert.Equal(before + 1, EventCache<Pooled>.creatCount);
        EventCache<Pooled>.Put(p);
        // Putting the same object twice must store it once; otherwise two later Get calls would
        // hand one object to two users.
        EventCache<Pooled>.Put(p);
        Assert.Single(EventCache<Pooled>.m_cache);
        Assert.Same(p, EventCache<Pooled>.Get());
    }

    /// <summary>
    /// The expected values fit width / 144, rounded half to even, with a floor of 5: 1080 gives 7.5
    /// and so 8, 936 gives 6.5 and so 6, 792 gives 5.5 and so 6, and 100 is raised to 5.
    /// </summary>
    [Theory]
    [InlineData(720, 5)]
    [InlineData(1080, 8)]
    [InlineData(936, 6)]
    [InlineData(792, 6)]
    [InlineData(100, 5)]
    public void Drag_threshold_from_screen_width(int width, int threshold) =>
        Assert.Equal(threshold, RavoGame.EventManager.DragThresholdFor(width));

    [Fact]
    public void Init_sets_the_drag_threshold_only_when_an_event_system_is_active()
    {
        var es = new Node("EventSystem").AddComponent<Engine.Events.EventSystem>();
        // No 320-wide screen yields 99, so finding it unchanged after Init proves that nothing was
        // written.
        es.PixelDragThreshold = 99;
        es.Enabled = false;
        RavoGame.EventManager.Instance.Init();
        Assert.Equal(99, es.PixelDragThreshold);
        Assert.False(RavoGame.EventManager.IsTouchUI());
        es.Enabled = true;
        RavoGame.EventManager.globalObject = null;
        RavoGame.EventManager.Instance.Init();
        Assert.Equal(RavoGame.EventManager.DragThresholdFor(Screen.Width), es.PixelDragThreshold); // 320 wide: 5
        Assert.Equal(5, es.PixelDragThreshold);
    }

    [Fact]
    public void The_global_manager_runs_the_lists_and_a_second_one_removes_itself()
    {
        var mgr = RavoGame.EventManager.Instance;
        mgr.Init();
        Assert.Equal("RavoGlobal", mgr.Node.Name);
        Assert.Equal("CustomObj", RavoGame.EventManager.customObj!.Name);
        Assert.True(RavoGame.EventManager.IsMainThread);
        Assert.Equal(Environment.CurrentManagedThreadId, RegisterCrl.s_mainThreadId);
        // Both start at values the assertions reject, so a thread body that did not run cannot
        // pass. The id must read the same from the other thread, while IsMainThread depends on who
        // asks.
        bool offThread = true;
        int seenThere = 0;
        var t = new Thread(() => { offThread = RavoGame.EventManager.IsMainThread; seenThere = RegisterCrl.s_mainThreadId; });
        t.Start(); t.Join();
        Assert.False(offThread);
        Assert.Equal(Environment.CurrentManagedThreadId, seenThere);

        var second = new Node("EventManager2").AddComponent<RavoGame.EventManager>();
        second.Init();
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.False(mgr.IsDestroyed);

        int updates = 0, late = 0;
        Action u = () => updates++;
        RegisterCrl.update.AddEvent(u, this);
        RegisterCrl.callLate.AddEvent(() => late++, this);
        Frames(3);
        // The update list is static and keeps its actions, so this one would go on running in
        // later frames. The callLate action ran once in three frames and needs no removal.
        RegisterCrl.update.RemoveEvent(u);
        Assert.Equal((3, 1), (updates, late));
    }
}
