/*
 * Covers which event system is current, when its input module runs, and how pointer queries are
 * answered. Input is scripted by writing to Backend.Input and then running a frame, because the
 * answers are only refreshed when a frame processes the input. UITest supplies the canvas and
 * placement helpers.
 */
using System.Numerics;
using Engine.Events;
using Engine.Platform;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>The event system's lifetime, its answers about the pointer, selection and the keys it routes.</summary>
public sealed class EventSystemTests : UITest
{
    [Fact]
    public void There_is_none_until_a_scene_or_code_makes_one()
    {
        Assert.Null(EventSystem.Current);
        var made = EventSystem.GetOrCreate();
        Assert.Same(made, EventSystem.Current);
        Assert.Same(made, EventSystem.GetOrCreate());
        Assert.NotNull(made.Node.GetComponent<PointerInputModule>());
        // Immediate destruction must clear Current without a frame passing, or the static would
        // outlive its node.
        EngineObject.DestroyImmediate(made.Node);
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void The_first_enabled_is_current_and_only_it_processes_input()
    {
        var a = EventSystem.GetOrCreate();
        var bNode = new Node("Second");
        var b = bNode.AddComponent<EventSystem>();
        bNode.AddComponent<PointerInputModule>();
        Assert.Same(a, EventSystem.Current);
        // A module becomes current only while its system processes input, so a null module after
        // this frame shows that b was skipped.
        Frames(1);
        Assert.NotNull(a.CurrentInputModule);
        Assert.Null(b.CurrentInputModule);
        EventSystem.Current = b;
        Frames(1);
        Assert.NotNull(b.CurrentInputModule);
    }

    [Fact]
    public void An_event_system_without_a_module_says_so_once()
    {
        new Node("Bare").AddComponent<EventSystem>();
        // Several frames, so that a warning repeated per frame would fail the single-entry check.
        Frames(3);
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("no input module"));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse_and_each_finger()
    {
        var es = EventSystem.GetOrCreate();
        var canvas = MakeCanvas();
        canvas.Node.AddComponent<GraphicRaycaster>();
        Place(canvas.Node, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 50)).Node.AddComponent<Image>();
        Frames(1);

        Backend.Input.MousePosition = new Vector2(10, 10);
        Frames(1);
        Assert.True(es.IsPointerOverUI());
        // The mouse's left button has pointer id -1; fingers use their own touch id, 7 below.
        Assert.True(es.IsPointerOverUI(-1));
        Backend.Input.MousePosition = new Vector2(100, 100);
        Frames(1);
        Assert.False(es.IsPointerOverUI());

        Backend.Input.Touches.Add(new TouchPoint(7, new Vector2(20, 20), TouchPhase.Began));
        Frames(1);
        Assert.True(es.IsPointerOverUI(7));
        // The mouse still rests outside at (100, 100), so the query without an id must count the
        // finger as well.
        Assert.True(es.IsPointerOverUI());
        Backend.Input.Touches.Clear();
        Frames(1);
        Assert.False(es.IsPointerOverUI(7));
    }
}
