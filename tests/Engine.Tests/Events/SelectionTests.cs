using Engine.Events;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Selecting by press, deselecting by pressing elsewhere, and what the keys send to the selected node.</summary>
public sealed class SelectionTests : PointerTest
{
    readonly Button _left, _right;
    readonly List<string> _journal = new();

    public SelectionTests()
    {
        _left = Rect("Left", 10, 80, 60, 40).Node.AddComponent<Button>();
        _right = Rect("Right", 200, 80, 60, 40).Node.AddComponent<Button>();
        _left.Node.AddComponent<Recorder>().Journal = _journal;
        _right.Node.AddComponent<Recorder>().Journal = _journal;
        Frames(1);
    }

    [Fact]
    public void A_press_selects_a_selectable_and_a_press_on_nothing_deselects_it()
    {
        Click(40, 100);
        Assert.Same(_left.Node, EventSystem.CurrentSelected);
        Assert.Contains("Left:Select", _journal);
        Click(150, 20);
        Assert.Null(EventSystem.CurrentSelected);
        Assert.Contains("Left:Deselect", _journal);
    }

    [Fact]
    public void Arrows_move_the_selection_and_enter_and_escape_go_to_the_selected_node()
    {
        EventSystem.SetSelectedNode(_left.Node);
        _journal.Clear();
        Keys(Key.Right);
        Assert.Same(_right.Node, EventSystem.CurrentSelected);
        // The button (first on the node) moves the selection before the recorder beside it hears of the move.
        Assert.Equal(new[] { "Left:Deselect", "Right:Select", "Left:MoveRight" }, _journal);
        _journal.Clear();
        Keys(Key.Enter);
        Keys(Key.Escape);
        Assert.Equal(new[] { "Right:Submit", "Right:Cancel" }, _journal);
        Keys(Key.Up); // nothing above: stays
        Assert.Same(_right.Node, EventSystem.CurrentSelected);
    }

    [Fact]
    public void A_held_arrow_repeats_after_the_delay()
    {
        var rec = _left.Node.GetComponent<Recorder>()!;
        _right.Enabled = false; // nowhere to go: each move stays on the left button
        EventSystem.SetSelectedNode(_left.Node);
        In.KeysDown.Add(Key.Down);
        Frames(20); // one second: the press, then from 0.5 s on ten a second
        In.KeysDown.Remove(Key.Down);
        Assert.Equal(6, _journal.Count(l => l == "Left:MoveDown"));
    }

    [Fact]
    public void Selecting_from_a_select_handler_is_refused()
    {
        var es = EventSystem;
        var hook = _left.Node.AddComponent<SelectHook>();
        hook.OnSelected = () => es.SetSelectedNode(_right.Node);
        es.SetSelectedNode(_left.Node);
        Assert.Same(_left.Node, es.CurrentSelected);
        Assert.Contains(Errors, e => e.Contains("already selecting"));
    }

    [Fact]
    public void Switching_interactable_off_gives_up_the_selection()
    {
        EventSystem.SetSelectedNode(_left.Node);
        _left.Interactable = false;
        Assert.Null(EventSystem.CurrentSelected);
    }
}
