/*
 * Pins down the order of component callbacks across activation, destruction, errors and
 * application events. Probes write "node:Callback" entries into the shared _journal, and each test
 * compares that list with the expected sequence, clearing it between phases. Awake and OnEnable
 * run as soon as a node becomes active, while Start, Update and LateUpdate need Frames to advance
 * the loop. Probes are therefore added through AddQuiet, or to inactive nodes, so that the journal
 * is in place before Awake.
 */
namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    readonly List<string> _journal = new();

    // Adds a probe with the shared journal set before its Awake runs.
    Probe AddQuiet(Node n, Action<Probe>? onAwake = null)
    {
        bool was = n.ActiveSelf;
        // On an active node AddComponent would run Awake at once, before Journal and OnAwake are
        // set. Switching the node off holds Awake back.
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        p.Journal = _journal;
        p.OnAwake = onAwake;
        // Awake and OnEnable run inside this call if the node was active before; otherwise they
        // wait until someone activates it.
        n.SetActive(was);
        return p;
    }

    [Fact]
    public void Full_life_in_order_across_activation_and_destruction()
    {
        var n = new Node("a");
        var p = AddQuiet(n);
        Assert.Equal(["a:Awake", "a:OnEnable"], _journal);

        Frames(2);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate"], _journal);

        _journal.Clear();
        n.SetActive(false);
        Frames(1);
        n.SetActive(true);
        // Toggling Enabled gives the same disable and enable pair as toggling the node, at once
        // and without a second Awake or Start.
        p.Enabled = false;
        p.Enabled = true;
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:OnDisable", "a:OnEnable"], _journal);

        _journal.Clear();
        EngineObject.Destroy(n);
        Assert.False(n.IsDestroyed); // only at the end of the frame
        // The node is only marked until now, so its Update and LateUpdate still run in this frame
        // before OnDisable and OnDestroy.
        Frames(1);
        Assert.True(n.IsDestroyed && p.IsDestroyed);
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], _journal);
    }

    [Fact]
    public void Parent_activation_wakes_children_and_disabled_components_wait()
    {
        var root = new Node("root");
        root.SetActive(false);
        var child = new Node("child", root);
        var pc = child.AddComponent<Probe>(); pc.Journal = _journal;
        var off = new Node("off", root);
        var po = off.AddComponent<Probe>(); po.Journal = _journal; po.Enabled = false;
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);

        root.SetActive(true);
        // Awake depends on the node being active, not on Enabled: the disabled probe wakes but
        // gets no OnEnable, and its Start waits until it is enabled.
        Assert.Equal(["child:Awake", "child:OnEnable", "off:Awake"], _journal);

        Frames(1);
        Assert.DoesNotContain("off:Start", _journal);
        po.Enabled = true;
        Frames(1);
        // Must come before the comparison below, since IndexOf gives -1 for a missing entry and
        // would pass it.
        Assert.Contains("off:Start", _journal);
        Assert.True(_journal.IndexOf("off:Start") < _journal.LastIndexOf("off:Update"));
    }

    [Fact]
    public void Component_destroying_itself_in_awake()
    {
        var deferred = new Node("deferred");
        AddQuiet(deferred, p => EngineObject.Destroy(p));
        var now = new Node("now");
        // Immediate destruction inside Awake means OnEnable is not reached, so the journal has no
        // OnDisable for this node either.
        AddQuiet(now, p => EngineObject.DestroyImmediate(p));
        Frames(2);
        // Deferred destruction lets the current frame finish, then tears down before the next one.
        Assert.Equal(["deferred:Awake", "deferred:OnEnable", "now:Awake", "now:OnDestroy",
            "deferred:Start", "deferred:Update", "deferred:LateUpdate", "deferred:OnDisable", "deferred:OnDestroy"], _journal);
        Assert.Empty(deferred.Components);
        Assert.Empty(now.Components);
    }

    [Fact]
    public void Awake_that_activates_a_sibling_runs_its_lifecycle_inside()
    {
        var parent = new Node("parent");
        var sibling = new Node("sibling", parent);
        sibling.SetActive(false);
        var ps = sibling.AddComponent<Probe>(); ps.Journal = _journal;
        var first = new Node("first", parent);
        // Activating the sibling here runs its Awake and OnEnable nested in first's Awake, ahead
        // of first's own OnEnable.
        AddQuiet(first, _ => sibling.SetActive(true));
        Assert.Equal(["first:Awake", "sibling:Awake", "sibling:OnEnable", "first:OnEnable"], _journal);
        Frames(1);
        // Nested activation must not queue a component twice, hence exactly one Start for each.
        Assert.Equal(1, _journal.Count(j => j == "sibling:Start"));
        Assert.Equal(1, _journal.Count(j => j == "first:Start"));
    }

    [Fact]
    public void Added_during_update_starts_next_frame_and_order_is_first_enabled()
    {
        var host = new Node("host");
        var late = new Node("late");
        // The node "late" is created before "early" but enabled after it, so the expected order
        // shows that enabling decides, not creation.
        late.SetActive(false);
        AddQuiet(late);
        var early = new Node("early");
        Probe? spawned = null;
        var pe = AddQuiet(early);
        pe.OnUpdate = _ =>
        {
            // Update runs again in the second frame; without this guard it would spawn another
            // node there.
            if (spawned != null) return;
            var n = new Node("spawned");
            spawned = AddQuiet(n);
        };
        late.SetActive(true);
        Frames(1);
        // The spawned probe wakes in the middle of early's Update, but its Start, Update and
        // LateUpdate wait for the next frame.
        Assert.Equal(["early:Awake", "early:OnEnable", "late:Awake", "late:OnEnable",
            "early:Start", "late:Start", "early:Update", "spawned:Awake", "spawned:OnEnable", "late:Update",
            "early:LateUpdate", "late:LateUpdate"], _journal);
        _journal.Clear();
        Frames(1);
        Assert.Equal(["spawned:Start", "early:Update", "late:Update", "spawned:Update",
            "early:LateUpdate", "late:LateUpdate", "spawned:LateUpdate"], _journal);
    }

    [Fact]
    public void Throwing_update_is_logged_and_the_frame_goes_on()
    {
        var bad = new Node("bad");
        AddQuiet(bad).OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new Node("good");
        AddQuiet(good);
        Frames(2);
        Assert.Equal(2, _journal.Count(j => j == "good:Update"));
        // Two frames give two errors, so a throwing component stays enabled and is called again.
        Assert.Equal(2, Errors.Count(e => e.Contains("InvalidOperationException: boom")));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_live_behaviours_only()
    {
        var on = new Node("on");
        AddQuiet(on);
        var off = new Node("off");
        // This probe has already woken and been enabled once before it is switched off, so the
        // test covers a behaviour that is awake but disabled.
        AddQuiet(off).Enabled = false;
        Frames(1);
        _journal.Clear();
        // The loop notices a focus change when the next frame runs, and sends Focus before Pause
        // in both directions.
        Backend.IsFocused = false;
        Frames(1);
        Backend.IsFocused = true;
        Frames(1);
        Loop.Shutdown();
        // Update and teardown entries are filtered out, leaving the application events in their
        // order.
        Assert.Equal(["on:Focus(False)", "on:Pause(True)", "on:Focus(True)", "on:Pause(False)", "on:Quit"],
            _journal.Where(j => !j.EndsWith("Update") && !j.StartsWith("off:On") && !j.EndsWith(":OnDisable") && !j.EndsWith(":OnDestroy")));
        Assert.DoesNotContain(_journal, j => j.StartsWith("off:Pause") || j.StartsWith("off:Focus") || j == "off:Quit");
    }

    [Fact]
    public void Destroying_a_tree_tears_down_every_component_once()
    {
        var root = new Node("root");
        var child = new Node("child", root);
        AddQuiet(root); AddQuiet(child);
        EngineObject.DestroyImmediate(root);
        Assert.True(child.IsDestroyed);
        // The whole tree is disabled first, parent before child, and only then destroyed, so an
        // OnDisable can still reach nodes that are not yet destroyed.
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable",
            "root:OnDisable", "child:OnDisable", "root:OnDestroy", "child:OnDestroy"], _journal);
        Assert.DoesNotContain(root, Scenes.Active.Roots);
        Assert.Throws<InvalidOperationException>(() => root.AddComponent<Probe>());
    }
}
