/*
 * Feeds mouse positions frame by frame to a pad of 800 x 800 and checks which drag events fire.
 * The constructor subscribes to the pad's events and writes a word to `_log` for each, so a test
 * can compare the whole sequence as one string. `Swipe` performs a complete press, move and
 * release, and every test goes through it. The last test adds a `DragHandler` to the same pad and
 * checks positions instead.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>Swipes and the finger-following handler on a 1920 x 1080 screen, where a swipe needs more than 32.4 px.</summary>
public class DragControllerTests : WorldTest
{
    readonly DragController _pad;
    readonly List<string> _log = new();

    public DragControllerTests() : base(1920, 1080, 0.02, quitOnDispose: true)
    {
        // A drag begins after about 5 px, far below the 32.4 px of a swipe. This is why a move of
        // 32 px still logs `begin` and `end` without a direction.
        EventSystem.GetOrCreate().PixelDragThreshold = 5;
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.Node.AddComponent<GraphicRaycaster>();
        var n = new Node("Pad", canvas.Node);
        var r = n.AddComponent<UIRect>();
        // With anchors and pivot at zero the pad starts at the origin and covers 0 to 800 both
        // ways, so presses at (400, 400) hit its middle.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(800, 800);
        n.AddComponent<Image>();
        _pad = n.AddComponent<DragController>();
        foreach (var (e, name) in new[] { (_pad.leftDrag, "left"), (_pad.rightDrag, "right"), (_pad.upDrag, "up"), (_pad.downDrag, "down") })
            e.AddListener(() => _log.Add(name));
        _pad.beginDrag.AddListener(_ => _log.Add("begin"));
        _pad.endDrag.AddListener(_ => _log.Add("end"));
        Frames(1);
    }

    /// <summary>
    /// Each point is an offset from the press position, not from the point before. Every position
    /// gets a frame of its own, as does the release.
    /// </summary>
    void Swipe(params Vector2[] path)
    {
        Backend.Input.MousePosition = new Vector2(400, 400);
        Backend.Input.MouseButtons[0] = true;
        Frames(1);
        foreach (var p in path)
        {
            Backend.Input.MousePosition = new Vector2(400, 400) + p;
            Frames(1);
        }
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

    [Theory]
    [InlineData(32, 0, "begin end")]
    [InlineData(33, 0, "begin right end")]
    [InlineData(-33, 10, "begin left end")]
    [InlineData(0, 40, "begin up end")]
    [InlineData(40, -40, "begin down end")]   // a tie goes to the vertical
    public void A_move_past_the_threshold_is_one_swipe(float x, float y, string expected)
    {
        Assert.Equal(32.4f, _pad.fingerActionSensitivity, 3);
        // The first step goes half way, so a move of 33 is seen as 16.5 and then 33, and only the
        // second exceeds the threshold.
        Swipe(new Vector2(x / 2, y / 2), new Vector2(x, y));
        Assert.Equal(expected, string.Join(" ", _log));
    }

    [Fact]
    public void Each_press_swipes_at_most_once()
    {
        // The first step fires `right`. The later swings, 100 to the left and then 200 up, are
        // also long enough but fire nothing until a new press.
        Swipe(new Vector2(50, 0), new Vector2(-100, 0), new Vector2(-100, 200));
        Swipe(new Vector2(0, -50));
        Assert.Equal("begin right end begin down end", string.Join(" ", _log));
    }

    [Fact]
    public void A_drag_handler_keeps_the_offset_from_where_the_drag_began_without_a_begin_callback()
    {
        var h = _pad.Node.AddComponent<DragHandler>();
        var moved = new List<Vector3>();
        h.Init(null, moved.Add, null, null);
        Frames(1);
        // The total move is (60, 30), but the drag begins at (10, 0), which leaves (50, 30) for
        // the element.
        Swipe(new Vector2(10, 0), new Vector2(60, 30));
        // The drag begins at the first step (+10, 0): from there the element moves with the pointer.
        Assert.Equal(new Vector3(50, 30, 0), _pad.Node.Position);
        Assert.Equal(new Vector3(50, 30, 0), moved[^1]);
        Assert.False(h.isDrag);
    }
}
