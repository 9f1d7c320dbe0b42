/*
 * Runs short Lua chunks against live engine objects and checks from C# what the script calls
 * changed or returned. The constructor binds the script types into a Lua state of the test's own.
 * A test then puts a node or component into a Lua global, calls the extension methods through it,
 * and asserts on the C# object, on a global read back, or on the value Eval returns. The build
 * mode and the debug line list live outside that state, so the outline test sets the one and
 * clears the other before it counts.
 */
using Ravo.Lua.Binding;
using System.Numerics;
using Config;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using RavoUnits;

namespace Ravo.Tests;

/// <summary>The UI event helpers as scripts call them: methods of the engine types they extend, in the host's Lua state.</summary>
public class EventExtendTests : HostTest
{
    /// <summary>
    /// Created for each test instance, so globals such as btn, hits or V3 last for one test and are
    /// never seen by the next.
    /// </summary>
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    public EventExtendTests()
    {
        _lua.Bind(ScriptTypes.All);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        // The line list is static and outlives the Lua state, so lines left here would be counted
        // by whichever test looks at it next.
        Engine.Rendering.DebugLines.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Takes a single Lua expression, since "return " is put in front, and gives back the first
    /// result. Lua numbers arrive as doubles and nil as null, which is why the tests compare with
    /// 0.0 or 11.0 and use Assert.Null.
    /// </summary>
    object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Builds a button with one child per name and points the Lua global btn at it. A second call
    /// in the same test redirects btn to the new button, so later chunks no longer reach the first.
    /// </summary>
    Button MakeButton(params string[] children)
    {
        var node = new Node("Btn");
        node.AddComponent<UIRect>();
        foreach (var c in children) new Node(c, node);
        var button = node.AddComponent<Button>();
        _lua.SetGlobal("btn", button);
        return button;
    }

    /// <summary>
    /// Joins the names of the direct children that are switched on, in child order, so an empty
    /// string means that every child is hidden.
    /// </summary>
    static string Shown(Button b) => string.Join(",", b.Node.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

    [Fact]
    public void Button_states_show_one_child_and_disabling_shows_the_disable_child()
    {
        var b = MakeButton("Normal", "Pressed", "Disable");
        _lua.DoString("btn:E_SetState('Pressed')");
        Assert.Equal("Pressed", Shown(b));
        // A state without a child of that name still hides the others, so nothing is left showing.
        _lua.DoString("btn:E_SetState('Nope')");
        Assert.Equal("", Shown(b));
        // Turning interaction off adds the Disable child on top of the current state: Normal stays
        // visible beside it.
        _lua.DoString("btn:E_SetState('Normal'); btn:E_Interactable(false)");
        Assert.Equal("Normal,Disable", Shown(b));
        Assert.False(b.Interactable);
        // E_Disable shows the Disable child without touching Interactable, so the button looks
        // disabled here while it still reports true.
        _lua.DoString("btn:E_Interactable(true); btn:E_Disable(true)");
        Assert.True(b.Interactable);
        Assert.Equal("Normal,Disable", Shown(b));

        // A button without state children must keep its ordinary child visible, while Interactable
        // still changes.
        var plain = MakeButton("Label");
        _lua.DoString("btn:E_Interactable(false); btn:E_Disable(true)");
        Assert.False(plain.Interactable);
        Assert.Equal("Label", Shown(plain));
    }

    /// <summary>
    /// The tolerance applies to each component alone: a difference of 0.00001 is equal, 0.0001 is
    /// not. Every component of both vector types has a row in which it alone differs too much, so
    /// leaving one out of the comparison fails a row.
    /// </summary>
    [Theory]
    [InlineData("System.Numerics.Vector2(0, 0):E_Equals(System.Numerics.Vector2(0.00001, 0))", true)]
    [InlineData("System.Numerics.Vector2(0, 0):E_Equals(System.Numerics.Vector2(0.0001, 0))", false)]
    [InlineData("System.Numerics.Vector3(1, 2, 0):E_Equals(System.Numerics.Vector3(1, 2, -0.00001))", true)]
    [InlineData("System.Numerics.Vector3(1, 2, 3):E_Equals(System.Numerics.Vector3(1, 2.001, 3))", false)]
    [InlineData("System.Numerics.Vector3(1, 2, 3):E_Equals(System.Numerics.Vector3(1, 2, 3.001))", false)]
    [InlineData("System.Numerics.Vector3(1, 2, 3):E_Equals(System.Numerics.Vector3(1.001, 2, 3))", false)]
    [InlineData("System.Numerics.Vector2(0, 0):E_Equals(System.Numerics.Vector2(0, -0.0001))", false)]
    public void Vectors_are_equal_within_a_hundred_thousandth(string expression, bool expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Nodes_move_reset_reparent_and_find_their_ancestors()
    {
        var parent = new Node("Parent");
        parent.AddComponent<UIRect>();
        var button = MakeButton();
        button.Node.SetParent(parent, false);
        _lua.SetGlobal("parent", parent);
        button.Node.LocalPosition = new Vector3(1, 2, 3);
        // With both flags true the 5 is added to X, 1 + 5 = 6, while the plain E_MoveY(7) replaces
        // the 2. The chained call also needs E_MoveX to return something that has E_MoveY.
        _lua.DoString("btn:E_MoveX(5, true, true):E_MoveY(7)");
        Assert.Equal(new Vector3(6, 7, 3), button.Node.LocalPosition);

        // Scale, position and rotation all start away from their defaults, so a reset that forgets
        // one of them is noticed.
        var free = new Node("Free") { LocalScale = new Vector3(2), LocalPosition = new Vector3(4, 4, 4) };
        free.LocalRotation = Mathf.Euler(0, 0, 30);
        _lua.SetGlobal("free", free);
        // The parent is passed as a component; the node ends up under that component's node and is
        // itself the return value, which allows chaining.
        Assert.Same(free, Eval("free:E_SetParentAndReset(btn)"));
        Assert.Same(button.Node, free.Parent);
        Assert.Equal((Vector3.One, Vector3.Zero, Quaternion.Identity), (free.LocalScale, free.LocalPosition, free.LocalRotation));
        Assert.Same(button, Eval("btn:E_Reset()"));
        Assert.Equal(Vector3.Zero, button.GetComponent<UIRect>()!.AnchoredPosition3D);

        // A node counts as a child of itself, and the relation reaches over several levels: free
        // lies under the button, which lies under parent.
        Assert.Equal(true, Eval("free:E_IsChildOf(parent) and free:E_IsChildOf(free) and not parent:E_IsChildOf(free)"));
        Assert.Same(button.GetComponent<UIRect>(), Eval("free:E_FindInParent(Engine.UI.UIRect, true)"));
        // With false the search starts above the node itself: the button has its own UIRect, yet
        // the parent's is returned.
        Assert.Same(parent.GetComponent<UIRect>(), Eval("btn:E_FindInParent(Engine.UI.UIRect, false)"));
        Assert.Same(button, Eval("free:E_FindInParent(Engine.UI.Button, false)"));
        Assert.Null(Eval("btn:E_FindInParent(Engine.UI.Image, true)"));
    }

    [Fact]
    public void Triggers_take_script_callbacks_per_event_kind()
    {
        var node = new Node("T");
        _lua.SetGlobal("trigger", node.AddComponent<Engine.Events.EventTrigger>());
        _lua.DoString("""
            hits = 0
            local k = Engine.Events.EventTriggerType
            trigger:AddEventTriggerEvent(k.PointerDown, function(d) hits = hits + 1 end)
            trigger:AddEventTriggerEvent(k.PointerDown, function(d) hits = hits + 10 end)
            trigger:AddEventTriggerEvent(k.Drag, function(d) hits = hits + 100 end)
            """);
        var trigger = node.GetComponent<Engine.Events.EventTrigger>()!;
        // Two callbacks for PointerDown share one entry and Drag has another, so three
        // registrations give two triggers.
        Assert.Equal(2, trigger.Triggers.Count);
        trigger.OnPointerDown(new Engine.Events.PointerEventData(null));
        // Both PointerDown callbacks ran, 1 + 10, and the Drag one did not.
        Assert.Equal(11.0, _lua.GetGlobal("hits"));
        _lua.DoString("trigger:RemoveAllEventTriggerEvent(Engine.Events.EventTriggerType.PointerDown)");
        trigger.OnPointerDown(new Engine.Events.PointerEventData(null));
        trigger.OnDrag(new Engine.Events.PointerEventData(null));
        // After the removal the second press adds nothing and the drag adds its 100, so 11 becomes
        // 111; clearing one kind leaves the others registered.
        Assert.Equal(111.0, _lua.GetGlobal("hits"));
    }

    [Fact]
    public void Paths_and_lines_take_lua_tables_and_an_empty_path_does_nothing()
    {
        var node = new Node("Mover");
        _lua.SetGlobal("mover", node);
        // An empty table and nil both yield nil instead of a tween, so scripts must be ready for a
        // missing result.
        Assert.Equal(true, Eval("mover:TweenPath({}, 1) == nil and mover:TweenPath(nil, 1) == nil"));
        Assert.Equal(Vector3.Zero, node.Position);
        // V3 is a Lua global on purpose: the chunk for the line renderer further down uses it
        // again.
        _lua.DoString("V3 = System.Numerics.Vector3; tw = mover:TweenPath({ V3(10, 0, 0), V3(10, 10, 0) }, 1)");
        Assert.NotNull(_lua.GetGlobal("tw"));
        // Enough frames for the tween to finish, because the exact last waypoint is expected
        // afterwards.
        Frames(30);
        Assert.Equal(new Vector3(10, 10, 0), node.Position);

        var line = new Node("Line").AddComponent<LineRenderer>();
        _lua.SetGlobal("line", line);
        _lua.DoString("line:E_SetPositions({ V3(0, 0, 0), V3(1, 2, 3), V3(4, 5, 6) })");
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(2));
    }

    [Fact]
    public void Clip_lengths_and_absent_companions_answer_neutrally()
    {
        var animator = new Node("A").AddComponent<Animator>();
        var controller = new AnimatorController();
        var layer = new AnimatorLayer();
        layer.states.Add(new AnimatorState { name = "Idle", clip = new AnimationClip("Idle", 1.5f) });
        layer.states.Add(new AnimatorState { name = "Hit", clip = new AnimationClip("Hit", 0.25f) });
        controller.layers.Add(layer);
        _lua.SetGlobal("anim", animator);
        // Without a controller the length is 0 rather than an error; the same answer covers an
        // empty and an unknown name below. Hit is the second state, so the lookup has to go past
        // the first.
        Assert.Equal(0.0, Eval("anim:GetClipLength('Hit')"));
        animator.runtimeAnimatorController = controller;
        Assert.Equal(0.25, (double)Eval("anim:GetClipLength('Hit')")!, 5);
        Assert.Equal(0.0, Eval("anim:GetClipLength('')"));
        Assert.Equal(0.0, Eval("anim:GetClipLength('Run')"));

        _lua.SetGlobal("img", new Node("I").AddComponent<Image>());
        _lua.SetGlobal("slider", new Node("S").AddComponent<Slider>());
        // Neither node has the companion component, so the getters answer nil and the setters must
        // do nothing without logging an error.
        Assert.Equal(true, Eval("img:E_ImageFillAmount() == nil and slider:E_SliderValueSmooth() == nil"));
        _lua.DoString("img:E_SetProgress(0.5); slider:E_SetSliderValue(0.5)");
        Assert.Empty(Errors);

        // The arguments are joined with spaces; a nil in the middle is written out and does not
        // cut off what follows it.
        _lua.DoString("img:E_Info(1, 'two', nil, true)");
        Assert.Contains(Logged, l => l.Text == "1 two nil True" && l.Level == LogLevel.Info);
    }

    [Theory]
    [InlineData("Debug", 4)]
    [InlineData("Test", 4)]
    [InlineData("Release", 0)]
    public void Rectangle_outlines_are_debug_lines_in_development_builds_only(string mode, int lines)
    {
        // The mode must be set before the script draws, because it decides whether lines are
        // recorded at all.
        ConfigManager.SetBuildModeForTests(mode);
        DebugLines.Clear();
        _lua.DoString("Engine.Rect(0, 0, 4, 2):DrawDebug(Engine.Color(1, 0, 0, 1), 1)");
        Assert.Equal(lines, DebugLines.Count);
        // The C# helper follows the same rule and adds to the same list: 4 + 4 = 8 lines in Debug
        // and Test, 0 in Release.
        EventExtend.DrawGizmos(new Rect(0, 0, 1, 1), Color.White);
        Assert.Equal(lines * 2, DebugLines.Count);
        Frames(2);
        Assert.Equal(0, DebugLines.Count); // drawn for one frame
    }
}
