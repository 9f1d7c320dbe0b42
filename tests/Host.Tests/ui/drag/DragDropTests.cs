/*
 * Runs complete drags of a sword between three slots and checks its parent and world position
 * together with the shared `DragGlobal` state. The constructor puts the sword in slot A and hands
 * it to Lua, where most tests set its rules before pressing. A press must be held until the drag
 * starts; then moves pick an acceptor and the release applies the end rule. Tests that look at a
 * drag in progress pass `release: false` and release later themselves. Because the drag state is
 * global, a drag left open would reach beyond its own step.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.UI;
using RavoDrag;

namespace Ravo.Tests;

/// <summary>
/// Drag and drop as scripts set it up, with the mouse and with touch fingers: the hold that tells a drag from a
/// scroll, which acceptors take a group, what each end rule does with the drop, swaps, the copy that follows
/// the pointer, and one drag at a time. Slots A, B, C are 60 units square at x = 0, 100, 200 (y = 0); the
/// sword starts in slot A.
/// </summary>
public class DragDropTests : DragTest
{
    readonly DragAccept _a, _b, _c;
    readonly DragTarget _sword;

    public DragDropTests()
    {
        // The slots keep the helper's default mask of 0, which the group test shows to accept
        // every group it tries.
        _a = Accept<DragAccept>(Canvas.Node, "SlotA", 0, 0);
        _b = Accept<DragAccept>(Canvas.Node, "SlotB", 100, 0);
        _c = Accept<DragAccept>(Canvas.Node, "SlotC", 200, 0);
        _sword = Item<DragTarget>(_a.Node, "Sword");
        Lua.SetGlobal("sword", _sword);
        Frames(1);
    }

    /// <summary>
    /// The first three are the slot centres. `Outside` lies above the slots, which end at y = 60.
    /// </summary>
    static readonly Vector2 InA = new(30, 30), InB = new(130, 30), InC = new(230, 30), Outside = new(150, 150);

    [Fact]
    public void Groups_are_accepted_by_the_bits_of_the_mask()
    {
        // Mask 6 is binary 110, so slot B takes bits 1 and 2. Slot C has only bit 3, so Flag3
        // yields A and C while Flag31 leaves only A.
        _b.m_group = 6;
        _c.m_group = 1 << 3;
        foreach (var (group, expected) in new[] { ("Flag1", "SlotA SlotB"), ("Flag2", "SlotA SlotB"), ("Flag3", "SlotA SlotC"), ("Any", "SlotA SlotB SlotC"), ("Flag31", "SlotA") })
        {
            Run($"sword.m_group = RavoDrag.DragFlag.{group}");
            Press(InA.X, InA.Y);
            // Six frames are 0.12 s. The pointer does not move, so the acceptors must already be
            // gathered when the drag starts.
            Frames(6);
            Assert.Equal(expected, string.Join(" ", DragGlobal.accepts.Select(a => a.Node.Name)));
            Release();
            Assert.Null(DragGlobal.target);
        }

        // A refused slot is not a drop zone: the sword goes back to slot A.
        Run("sword.m_group = RavoDrag.DragFlag.Flag3");
        DragMouse(InA, InB);
        Assert.Same(_a.Node, _sword.Node.Parent);
        Assert.Equal(Vector2.Zero, World(_sword.Node));
    }

    /// <summary>
    /// The last column tells returning from staying: `Any` outside a slot leaves the sword at the
    /// pointer's 150, and `OutAccept` on slot C leaves it at 230, both still under slot A. For a
    /// deleted target the x value is not read.
    /// </summary>
    public static TheoryData<string, bool, string?, float> EndRules() => new()
    {
        // rule, dropped on slot C, parent afterwards (null: deleted), world x afterwards (the pointer's where it stays)
        { "NeedAccept", true, "SlotC", 200 },
        { "NeedAccept", false, "SlotA", 0 },
        { "Any", true, "SlotC", 200 },
        { "Any", false, "SlotA", 150 },
        { "Change", false, "SlotA", 0 },
        { "OutAccept", true, "SlotA", 230 },
        { "OutAccept", false, null, 0 },
    };

    [Theory]
    [MemberData(nameof(EndRules))]
    public void Each_end_rule_places_the_dropped_target(string rule, bool onSlot, string? parent, float x)
    {
        // With the clone type `Self` the sword itself follows the pointer, so a rule that leaves
        // it in place shows in its own position.
        Run($"sword.endDragType = RavoDrag.EndDragType.{rule}; sword.m_cloneType = RavoDrag.DragCloneType.Self");
        DragMouse(InA, onSlot ? InC : Outside);
        Frames(1);
        if (parent == null)
        {
            // A deleted target has no parent or position worth checking, so the case ends here.
            Assert.True(_sword.Node.IsDestroyed);
            return;
        }
        Assert.False(_sword.Node.IsDestroyed);
        Assert.Equal(parent, _sword.Node.Parent!.Name);
        Assert.Equal(x, _sword.Node.Position.X, 3);
        Assert.Empty(Errors);
        Assert.Null(DragGlobal.target);
    }

    [Fact]
    public void A_swap_trades_places_and_a_swap_onto_the_own_slot_returns()
    {
        var shield = Item<DragTarget>(_b.Node, "Shield");
        // The shield is both an item and an acceptor. Dropping the sword on it exchanges their
        // parents: the sword goes to slot B and the shield to slot A.
        shield.Node.AddComponent<DragAccept>();
        _b.Enabled = false; // the shield, not its slot, is the acceptor there
        Frames(1);
        Run("sword.endDragType = RavoDrag.EndDragType.Change");
        DragMouse(InA, InB);
        Assert.Same(_b.Node, _sword.Node.Parent);
        Assert.Equal(new Vector2(100, 0), World(_sword.Node));
        Assert.Same(_a.Node, shield.Node.Parent);
        Assert.Equal(Vector2.Zero, World(shield.Node));

        // The sword now sits in slot B; dropped on slot B itself a swap would make B its own child.
        _b.Enabled = true;
        // The point (105, 5) is still inside slot B, which spans 100 to 160 across and 0 to 60 up,
        // so the drop hits the slot that already holds the sword.
        DragMouse(InB, new Vector2(105, 5));
        Assert.Same(_b.Node, _sword.Node.Parent);
        Assert.Same(Canvas.Node, _b.Node.Parent);
        Assert.Equal(new Vector2(100, 0), World(_sword.Node));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dropped_on_itself_as_an_acceptor_it_stays_whole()
    {
        _sword.Node.AddComponent<DragAccept>();
        // With slot A off, the sword is the only acceptor under the pointer. Taking the drop
        // literally would make the node its own parent.
        _a.Enabled = false;
        Frames(1);
        DragMouse(InA, new Vector2(35, 35));
        Assert.Same(_a.Node, _sword.Node.Parent);
        Assert.Same(_a.Node, _sword.Node.Parent);
        Assert.Equal(Vector2.Zero, World(_sword.Node));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_copy_follows_the_pointer_and_is_gone_after_the_drop()
    {
        DragMouse(InA, Outside, release: false);
        var copy = DragGlobal.tsfMove!;
        Assert.NotSame(_sword.Node, copy);
        // The copy hangs under the canvas rather than the slot, while the sword keeps its place
        // until the drop.
        Assert.Same(Canvas.Node, copy.Parent);
        Assert.False(copy.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Equal(Outside, World(copy));
        Assert.Equal(Vector2.Zero, World(_sword.Node));
        // The copy lets the pointer through to the slot below.
        MoveTo(InB.X, InB.Y);
        // This depends on `BlocksRaycasts` being false: a copy that caught the pointer would hide
        // slot B beneath it.
        Assert.Same(_b, DragGlobal.accept);
        Release();
        Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Same(_b.Node, _sword.Node.Parent);
        Assert.Equal(new Vector2(100, 0), World(_sword.Node));
    }

    [Fact]
    public void Statuses_say_where_the_pointer_is_and_the_slot_left_is_told_so()
    {
        var swordData = _sword.Node.AddComponent<DragTweenData>();
        var bData = _b.Node.AddComponent<DragTweenData>();
        var cData = _c.Node.AddComponent<DragTweenData>();
        // Each component is given its tween data by hand here, and the statuses below are read
        // from those objects.
        foreach (var c in new DragComponent[] { _sword, _b, _c }) c.m_tweenData = c.GetComponent<DragTweenData>();
        DragMouse(InA, InB, release: false);
        Assert.Equal(DragTweenStatus.MoveOver, bData.m_cur);
        // Slot C could take the sword but is not under the pointer, so it shows `Drag` rather than
        // `MoveOver`.
        Assert.Equal(DragTweenStatus.Drag, cData.m_cur);
        MoveTo(InC.X, InC.Y);
        Assert.Equal((DragTweenStatus.MoveOut, DragTweenStatus.MoveOver), (bData.m_cur, cData.m_cur));
        Assert.Same(_b, DragGlobal.oldAccept);
        Release();
        // The release reaches slot B too, although the pointer had already left it.
        Assert.Equal((DragTweenStatus.End, DragTweenStatus.End, DragTweenStatus.End), (swordData.m_cur, bData.m_cur, cData.m_cur));
    }

    [Fact]
    public void A_refused_drop_slides_back_over_the_return_time_and_a_press_ends_the_slide()
    {
        // The return time of 0.2 s is ten frames. After five the sword must be strictly between
        // release point and slot, and ten more carry it past the end of the slide.
        Run("""
            sword.m_cloneType = RavoDrag.DragCloneType.Self
            sword.m_tweenData = sword.tsf:AddComponent(RavoDrag.DragTweenData)
            sword.m_tweenData.m_returnTime = 0.2
            function swordX() return sword.tsf.Position.X end
            """);
        DragMouse(InA, Outside);
        float released = float.Parse(Run("return swordX()"), System.Globalization.CultureInfo.InvariantCulture);
        // The pointer lets go at x = 150. The looser bound of 100 allows for the slide having
        // begun by the time the position is read.
        Assert.True(released > 100, $"released at {released}");
        Frames(5);
        float partWay = float.Parse(Run("return swordX()"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(partWay, 1f, released - 1f);
        Frames(10);
        Assert.Equal("0", Run("return swordX()"));
        Assert.Same(_a.Node, _sword.Node.Parent);

        // Pressed again mid-slide: the slide ends at the start, which is where the new drag begins from.
        DragMouse(InA, Outside);
        Frames(3);
        // The slide in progress was started with 0.2 s. Setting zero now affects the next return,
        // so the final release needs no slide of its own.
        Run("sword.m_tweenData.m_returnTime = 0");
        // The sword is somewhere along its way back, so the press is aimed at its current centre,
        // 30 units in from its corner.
        Press(World(_sword.Node).X + 30, World(_sword.Node).Y + 30);
        Assert.Equal(Vector2.Zero, World(_sword.Node));
        // The start position must be the slot, not the point where the slide was caught; otherwise
        // the next refused drop would return to the wrong place.
        Assert.Equal(Vector3.Zero, DragGlobal.startPos);
        Release();
        Frames(5);
        Assert.Equal(Vector2.Zero, World(_sword.Node));
    }

    [Fact]
    public void A_disabled_acceptor_is_not_offered()
    {
        _b.Enabled = false;
        DragMouse(InA, InB, release: false);
        Assert.DoesNotContain(_b, DragGlobal.accepts);
        Assert.Null(DragGlobal.accept);
        Release();
        Assert.Same(_a.Node, _sword.Node.Parent);

        _b.Enabled = true;
        DragMouse(InA, InB);
        Assert.Same(_b.Node, _sword.Node.Parent);
        // Switching the acceptor off and on must leave exactly one entry in the list, not a second
        // one.
        Assert.Equal(1, DragMgr.m_list.Count(a => a == _b));
    }

    [Fact]
    public void A_press_drags_at_once_without_a_delay_and_after_it_with_one()
    {
        Run("sword.m_delayTime = 0");
        // With a delay of zero the press alone starts the drag. With 0.1 s there is none after
        // three more frames (0.06 s), but there is after six (0.12 s).
        Press(InA.X, InA.Y);
        Assert.Same(_sword, DragGlobal.target);
        Release();

        Run("sword.m_delayTime = 0.1");
        Press(InA.X, InA.Y);
        Frames(3);
        Assert.Null(DragGlobal.target);
        Frames(3);
        Assert.Same(_sword, DragGlobal.target);
        Release();
        Assert.Null(DragGlobal.target);
    }

    [Fact]
    public void Touch_fingers_drag_like_the_mouse_and_a_second_finger_takes_nothing()
    {
        var input = Backend.Input;
        // Replaces the finger's earlier entry, so each id has one touch at most. Phases do not
        // advance by themselves: the test must turn `Began` into `Stationary` before letting more
        // frames pass.
        void Touch(int id, Vector2 at, TouchPhase phase)
        {
            input.Touches.RemoveAll(t => t.FingerId == id);
            input.Touches.Add(new TouchPoint(id, at, phase));
        }
        Touch(1, InA, TouchPhase.Began);
        Frames(1);
        Touch(1, InA, TouchPhase.Stationary);
        Frames(6);
        Assert.Same(_sword, DragGlobal.target);
        var copy = DragGlobal.tsfMove;

        // A second finger on the same item, then dragged to slot C: it neither restarts nor steers the drag.
        Touch(2, new Vector2(40, 40), TouchPhase.Began);
        Frames(1);
        Touch(2, new Vector2(40, 40), TouchPhase.Stationary);
        Frames(6);
        Touch(2, InC, TouchPhase.Moved);
        Frames(1);
        Assert.Same(copy, DragGlobal.tsfMove);
        // Finger 2 is over slot C at this moment, but finger 1 still rests in slot A and only its
        // position counts.
        Assert.Null(DragGlobal.accept);

        // The first step stops in the gap between slots A (up to 60) and B (from 100), and the
        // next one enters slot B.
        Touch(1, new Vector2(80, 30), TouchPhase.Moved);
        Frames(1);
        Touch(1, InB, TouchPhase.Moved);
        Frames(1);
        Assert.Same(_b, DragGlobal.accept);
        // Lifting the second finger over slot C must not drop the sword; the target is still held
        // afterwards.
        Touch(2, InC, TouchPhase.Ended);
        Frames(1);
        input.Touches.RemoveAll(t => t.FingerId == 2);
        Assert.Same(_sword, DragGlobal.target);
        // Only the end of the first finger performs the drop, in slot B where that finger is.
        Touch(1, InB, TouchPhase.Ended);
        Frames(1);
        input.Touches.Clear();
        Frames(1);
        Assert.Same(_b.Node, _sword.Node.Parent);
        Assert.Null(DragGlobal.target);
        Assert.True(copy!.IsDestroyed);
    }
}
