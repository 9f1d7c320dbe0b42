using Engine.Events;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Scripted mouse sequences over nested handlers: which events go where, in which order.</summary>
public sealed class PointerEventTests : PointerTest
{
    readonly List<string> _journal = new();
    readonly Image _panel, _button, _label;

    // A panel that handles everything holds a button that only handles presses and clicks; the button's
    // label handles nothing, so its events go up to the button (or the panel).
    public PointerEventTests()
    {
        _panel = Rect("Panel", 20, 20, 200, 150);
        _panel.Node.AddComponent<Recorder>().Journal = _journal;
        _button = Rect(_panel.Node, "Button", 20, 20, 100, 40);
        _button.Node.AddComponent<PressRecorder>().Journal = _journal;
        _label = Rect(_button.Node, "Label", 10, 10, 50, 20);
        Frames(1);
    }

    [Fact]
    public void Press_small_move_large_move_release_hand_the_press_to_the_drag()
    {
        MoveTo(55, 55); // over the label
        Assert.Equal(new[] { "Panel:Enter" }, _journal);
        _journal.Clear();

        Press(55, 55);
        Assert.Equal(new[] { "Button:Down", "Panel:InitDrag" }, _journal);
        _journal.Clear();

        MoveTo(59, 58); // 5 pixels: under the threshold of 10
        Assert.Empty(_journal);

        MoveTo(75, 55); // 20 pixels from the press
        Assert.Equal(new[] { "Panel:BeginDrag", "Button:Up", "Panel:Drag" }, _journal);
        _journal.Clear();

        MoveTo(80, 56);
        Assert.Equal(new[] { "Panel:Drag" }, _journal);
        _journal.Clear();

        Release();
        Assert.Equal(new[] { "Panel:Drop", "Panel:EndDrag" }, _journal);
    }

    [Fact]
    public void A_press_and_release_within_the_threshold_is_a_click_on_the_handler_above_the_label()
    {
        Press(55, 55);
        MoveTo(58, 57);
        Release();
        // Presses are handled before moves within a frame: the press comes before the enter it brings.
        Assert.Equal(new[] { "Button:Down", "Panel:InitDrag", "Panel:Enter", "Button:Up", "Button:Click1" }, _journal);
    }

    [Fact]
    public void Releasing_over_nothing_ends_the_drag_without_a_drop_or_click()
    {
        Press(55, 55);
        MoveTo(150, 150);  // still inside the panel, outside the button
        _journal.Clear();
        MoveTo(300, 190); // outside everything: the drag goes on
        Assert.Equal(new[] { "Panel:Exit", "Panel:Drag" }, _journal);
        _journal.Clear();
        Release();
        Assert.Equal(new[] { "Panel:EndDrag" }, _journal);
    }

    [Theory]
    [InlineData(0.05, new[] { 1, 2, 3 })]  // each press within 0.3 s of the last counts on
    [InlineData(0.35, new[] { 1, 1, 1 })]  // too slow: single clicks
    public void Clicks_in_quick_succession_count_up(double pause, int[] counts)
    {
        var got = new List<int>();
        var rec = _button.Node.GetComponent<PressRecorder>()!;
        for (int i = 0; i < counts.Length; i++)
        {
            Click(55, 55);
            Frames((int)Math.Round(pause / FrameTime));
        }
        foreach (var line in _journal)
            if (line.StartsWith("Button:Click")) got.Add(int.Parse(line["Button:Click".Length..]));
        Assert.Equal(counts, got);
    }

    [Fact]
    public void A_double_click_needs_the_same_target()
    {
        var other = Rect(_panel.Node, "Other", 140, 20, 40, 40);
        other.Node.AddComponent<PressRecorder>().Journal = _journal;
        Frames(1);
        Click(55, 55);
        Click(165, 45);
        Click(55, 55);
        Assert.Equal(new[] { "Button:Click1", "Other:Click1", "Button:Click1" }, _journal.Where(l => l.Contains("Click")));
    }

    [Fact]
    public void The_wheel_goes_to_the_first_scroll_handler_up_from_the_node_hit()
    {
        MoveTo(55, 55);
        _journal.Clear();
        In.Scroll = new System.Numerics.Vector2(0, 2);
        Frames(1);
        Assert.Equal(new[] { "Panel:Scroll2" }, _journal);
    }

    [Fact]
    public void Right_and_middle_buttons_press_and_click_too_with_their_button()
    {
        var clicks = _panel.Node.GetComponent<Recorder>()!.Clicks;
        Press(150, 150, button: 1);
        Release(button: 1);
        Press(150, 150, button: 2);
        Release(button: 2);
        Assert.Equal(new[] { PointerButton.Right, PointerButton.Middle }, clicks.Select(c => c.Button));
        Assert.Equal(new[] { -2, -3 }, clicks.Select(c => c.PointerId));
    }
}
