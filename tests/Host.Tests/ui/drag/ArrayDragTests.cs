/*
 * Drives array dragging with a simulated mouse and compares what the Lua callbacks recorded with
 * the state of the nodes. The constructor makes three heroes that are both draggable and
 * acceptors, then registers callbacks on `hero0` only. Event callbacks append to the Lua table
 * `log`, whereas the step callback overwrites `last` and `moving`, so those show the latest step.
 * The last two tests put scroll views on the same canvas to check how scrolling and dragging share
 * the pointer.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using RavoDrag;

namespace Ravo.Tests;

/// <summary>
/// Array drag driven by its script callbacks, a quick move that scrolls instead of dragging, and scroll views
/// that follow the one being dragged. Heroes 0, 1, 2 are 60 units square at x = 0, 80, 160 (y = 0).
/// </summary>
public class ArrayDragTests : DragTest
{
    readonly UIArrayDrag[] _heroes = new UIArrayDrag[3];

    public ArrayDragTests()
    {
        for (int i = 0; i < 3; i++)
        {
            // The node name is the index, which is why a drop on the third hero is logged as
            // `end:2`.
            _heroes[i] = Item<UIArrayDrag>(Canvas.Node, i.ToString(), i * 80, 0);
            _heroes[i].Node.AddComponent<UIArrayDragAccept>();
            Lua.SetGlobal("hero" + i, _heroes[i]);
        }
        Frames(1);
        // The copy is made by the script: the clone callback itself calls `CloneObj`. The last
        // callback may get nil instead of a node, so it checks before reading `Name`.
        Run("""
            function add(s) log[#log + 1] = s end
            hero0:InitArrayDrag(
              function() add('clone'); hero0:CloneObj(hero0.Node) end,
              function() add('start') end,
              function(name) add('end:' .. name) end,
              function() add('click') end,
              function(n) add('endTsf:' .. (n and n.Name or 'nil')) end)
            hero0.OnDragTsfCB = function(acc, pos, move) last = (acc and acc.Name or 'nil') .. '@' .. pos.X .. ',' .. pos.Y; moving = move end
            """);
    }

    [Fact]
    public void Callbacks_come_in_order_with_the_drop_place_and_the_item_stays()
    {
        // Four steps put the pointer at x = 70, 110, 150 and 190. It crosses hero 1 (80 to 140)
        // and stops in hero 2 (160 to 220), so `last` must name 2, not 1.
        DragMouse(new(30, 30), new(190, 30), release: false);
        Assert.Equal("start clone", Log());
        Assert.Equal("2@190,30", Run("return last"));
        var copy = DragGlobal.tsfMove!;
        Assert.Same(copy, Lua.DoString("return moving")[0]);
        Assert.Equal(new Vector3(190, 30, 0), copy.Position);
        Release();
        // The copy is checked for destruction only after a further frame.
        Frames(1);
        Assert.Equal("start clone end:2 endTsf:2", Log());
        Assert.True(copy.IsDestroyed);
        Assert.Equal(Vector3.Zero, _heroes[0].Node.Position);

        Run("log = {}");
        // The point (30, 150) lies above all three heroes, so the name is empty and the node is
        // nil, yet both end callbacks still run.
        DragMouse(new(30, 30), new(30, 150));
        Assert.Equal("start clone end: endTsf:nil", Log());
    }

    [Fact]
    public void With_drag_type_2_the_scripts_move_the_copy()
    {
        Run("hero0.dragType = 2");
        DragMouse(new(30, 30), new(110, 30), release: false);
        Assert.Equal("1@110,30", Run("return last"));
        // The step callback still reports the pointer at 110,30, but the copy stays at the origin
        // because this script does not move it.
        Assert.Equal(Vector3.Zero, DragGlobal.tsfMove!.Position);
        Release();
    }

    [Fact]
    public void A_click_after_drag_steps_only_clears_the_mark_and_a_later_plain_press_clicks()
    {
        DragMouse(new(30, 30), new(190, 30), release: false);
        Assert.True(_heroes[0].isDrag);
        // The engine sends no click after a drag; the target still hears one from a click in the same press.
        _heroes[0].OnClick();
        Assert.False(_heroes[0].isDrag);
        Release();
        Assert.DoesNotContain("click", Log());

        Run("log = {}");
        // There is no hold between press and release, so this counts as a click. It also shows
        // that the earlier drag left no mark that would swallow it.
        Press(30, 30);
        Release();
        Assert.Equal("click", Log());
    }

    [Fact]
    public void Accepting_switches_with_the_acceptor_and_cleared_callbacks_stay_silent()
    {
        Run("hero0:AcceptEnable(false)");
        Assert.DoesNotContain(_heroes[0].GetComponent<UIArrayDragAccept>()!, DragMgr.m_list);
        Run("hero0:ClearArrayDrag()");
        Assert.Null(_heroes[0].cloneObj);
        // The drag itself still runs after the callbacks are cleared: `last` changes while `log`
        // stays empty.
        DragMouse(new(30, 30), new(110, 30));
        Frames(1);
        Assert.Equal("", Log());
        Assert.Equal("1@110,30", Run("return last")); // the step callbacks stay
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_quick_move_scrolls_the_view_and_a_held_press_drags()
    {
        var view = Box(Canvas.Node, "Bag", 0, 100, 150, 80).Node;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Vertical = false;
        // Without inertia the content rests where the release leaves it, so the position saved
        // below stays valid for the second half.
        scroll.Inertia = false;
        var content = Box(view, "Content", 0, 0, 400, 80).Node.GetComponent<UIRect>()!;
        scroll.Content = content;
        scroll.Viewport = view.GetComponent<UIRect>();
        var gem = Item<DragTarget>(content.Node, "Gem", 10, 10);
        Frames(1);

        // The press lands on the gem's centre: 0 + 10 + 30 across and 100 + 10 + 30 up. A hold of
        // 0.04 s is only two frames, so the move scrolls the content and no drag target is set.
        DragMouse(new(40, 140), new(0, 140), hold: 0.04);
        Assert.True(content.AnchoredPosition.X < -20, $"content at {content.AnchoredPosition.X}");
        Assert.Equal(new Vector3(10 + content.AnchoredPosition.X, 110, 0), gem.Node.Position);
        Assert.Null(DragGlobal.target);

        var before = content.AnchoredPosition;
        // The gem moved with the content, so its centre is worked out again before the second
        // press. This time the default hold of 0.15 s picks it up and the content must not move.
        float x = gem.Node.Position.X + 30;
        DragMouse(new(x, 140), new(x - 30, 140), release: false);
        Assert.Same(gem, DragGlobal.target);
        Assert.Equal(before, content.AnchoredPosition);
        Release();
    }

    [Fact]
    public void Scroll_views_follow_the_dragged_one_skipping_gaps_and_itself()
    {
        ScrollView Map(string name, float y)
        {
            var view = Box(Canvas.Node, name, 0, y, 100, 60).Node;
            var s = view.AddComponent<ScrollView>();
            s.Vertical = false;
            s.Inertia = false;
            s.Content = Box(view, "Content", 0, 0, 300, 60).Node.GetComponent<UIRect>();
            s.Viewport = view.GetComponent<UIRect>();
            return s;
        }
        var ground = Map("Ground", 0);
        var clouds = Map("Clouds", 100);
        var city = ground.Node.AddComponent<DragCity>();
        // The list holds a null and the dragged view itself, and neither may disturb the drag or
        // log an error.
        city.targetScrollRect = [null, ground, clouds];
        Frames(1);
        // The content is 300 wide in a view of 100, which leaves 200 to scroll. A pull of 60 is at
        // most 0.3 of that, and the bound of 0.2 leaves room for movement used up before scrolling
        // starts.
        DragMouse(new(80, 30), new(20, 30), release: false);
        Assert.True(ground.HorizontalNormalizedPosition > 0.2f);
        Assert.Equal(ground.HorizontalNormalizedPosition, clouds.HorizontalNormalizedPosition, 4);
        Release();
        Assert.False(city.isDragging);
        Assert.Empty(Errors);
    }
}
