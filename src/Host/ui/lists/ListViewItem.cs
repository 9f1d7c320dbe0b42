/*
 * Ties one on-screen list entry to the list and implementation that drive it, and computes its
 * edges for layout. The implementation takes an item from the list, assigns its four callbacks,
 * then invokes the fill callback with the item's table and data. Later refreshes, clicks and
 * selection changes go through those same callbacks, so they must be wired before use. Size and
 * edge properties are recomputed on each read from the node's position, its rectangle and the
 * parent list's arrangement.
 */
using Engine;
using Engine.Events;
using Engine.UI;
using Ravo;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// An item of a <see cref="ListView"/>: remembers which item index it shows, which pool it came from and the
/// callbacks its implementation wired to it. A click on it goes to the list's implementation unless
/// <see cref="inherit"/> is set. Positions are local to the list's content rectangle.
/// </summary>
[ScriptVisible]
public class ListViewItem : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Stays -1 until an index is assigned; the implementation's recycle step ignores items with a
    /// negative index.
    /// </summary>
    public int mItemIndex = -1;
    public int mItemId = -1;
    public ListView? mParentListView;
    public bool mIsInitHandlerCalled;
    public string? mItemPrefabName;
    [NonSerialized] public UIRect? mCachedRectTransform;
    /// <summary>
    /// Extra length along the scroll axis, counted only by ItemSizeWithPadding; a load-more list
    /// can zero it on the last data item.
    /// </summary>
    public float mPadding;
    public float mStartPosOffset;
    public float mDistanceWithViewPortSnapCenter;
    public int mItemCreatedCheckFrameCount;
    public object? mUserObjectData;
    public int mUserIntData1;
    public int mUserIntData2;
    public string? mUserStringData1;
    public string? mUserStringData2;
    public int prefabIdx;
    /// <summary>Set by row and page holders whose cells take the clicks themselves.</summary>
    public bool inherit;
    [NonSerialized] public UITable? UITable;

    /// <summary>
    /// Rewired each time the implementation hands the item out, so a delegate assigned elsewhere is
    /// lost then. Template indexes other than 0 to 2 get null in all four, hence the
    /// null-conditional calls.
    /// </summary>
    public Callback<UITable?, object?>? OnItemDataChange;
    public Callback<UITable?, object?>? OnItemClick;
    public Callback<UITable?, object?>? OnItemRecycled;
    public Callback<UITable?, object?, bool>? OnItemSelectChange;

    protected override void Awake() => UITable = GetComponent<UITable>();

    protected override void OnDestroy()
    {
        OnItemDataChange = null;
        OnItemClick = null;
        OnItemSelectChange = null;
    }

    public int ItemIndex { get => mItemIndex; set => mItemIndex = value; }
    public int ItemId { get => mItemId; set => mItemId = value; }
    public ListView? ParentListView { get => mParentListView; set => mParentListView = value; }
    public bool IsInitHandlerCalled { get => mIsInitHandlerCalled; set => mIsInitHandlerCalled = value; }
    public string? ItemPrefabName { get => mItemPrefabName; set => mItemPrefabName = value; }
    public float Padding { get => mPadding; set => mPadding = value; }
    public float StartPosOffset { get => mStartPosOffset; set => mStartPosOffset = value; }
    public float DistanceWithViewPortSnapCenter { get => mDistanceWithViewPortSnapCenter; set => mDistanceWithViewPortSnapCenter = value; }
    public int ItemCreatedCheckFrameCount { get => mItemCreatedCheckFrameCount; set => mItemCreatedCheckFrameCount = value; }
    public object? UserObjectData { get => mUserObjectData; set => mUserObjectData = value; }
    public int UserIntData1 { get => mUserIntData1; set => mUserIntData1 = value; }
    public int UserIntData2 { get => mUserIntData2; set => mUserIntData2 = value; }
    public string? UserStringData1 { get => mUserStringData1; set => mUserStringData1 = value; }
    public string? UserStringData2 { get => mUserStringData2; set => mUserStringData2 = value; }

    /// <summary>
    /// Looks the rectangle up again when the cached one is missing or destroyed.
    /// </summary>
    public UIRect CachedRectTransform => mCachedRectTransform is { IsDestroyed: false } r ? r : mCachedRectTransform = GetComponent<UIRect>()!;

    /// <summary>
    /// Without a parent list the item measures itself as top to bottom.
    /// </summary>
    ListItemArrangeType Arrange => mParentListView?.ArrangeType ?? ListItemArrangeType.TopToBottom;

    /// <summary>
    /// Relies on enum order: the vertical arrangements must stay below LeftToRight.
    /// </summary>
    bool IsVert => Arrange < ListItemArrangeType.LeftToRight;

    /// <summary>Height in a vertical list, width otherwise.</summary>
    public float ItemSize
    {
        get
        {
            var size = CachedRectTransform.Rect.size;
            return IsVert ? size.Y : size.X;
        }
    }

    public float ItemSizeWithPadding => ItemSize + mPadding;

    /// <summary>
    /// The node's position marks the edge where layout starts, and Y grows upwards. At Y = -100
    /// with height 40, a top-to-bottom item spans -100 to -140; at Y = 100, a bottom-to-top one has
    /// its top at 140. Horizontal lists get 0.
    /// </summary>
    public float TopY => Arrange switch
    {
        ListItemArrangeType.TopToBottom => Node.LocalPosition.Y,
        ListItemArrangeType.BottomToTop => Node.LocalPosition.Y + CachedRectTransform.Rect.height,
        _ => 0,
    };

    public float BottomY => Arrange switch
    {
        ListItemArrangeType.TopToBottom => Node.LocalPosition.Y - CachedRectTransform.Rect.height,
        ListItemArrangeType.BottomToTop => Node.LocalPosition.Y,
        _ => 0,
    };

    /// <summary>
    /// Right to left, the position is the right edge: X = -100 with width 40 gives a left edge of
    /// -140. Vertical lists get 0.
    /// </summary>
    public float LeftX => Arrange switch
    {
        ListItemArrangeType.LeftToRight => Node.LocalPosition.X,
        ListItemArrangeType.RightToLeft => Node.LocalPosition.X - CachedRectTransform.Rect.width,
        _ => 0,
    };

    public float RightX => Arrange switch
    {
        ListItemArrangeType.LeftToRight => Node.LocalPosition.X + CachedRectTransform.Rect.width,
        ListItemArrangeType.RightToLeft => Node.LocalPosition.X,
        _ => 0,
    };

    /// <summary>
    /// The implementation finds the data by ItemIndex and updates the selection before it fires
    /// OnItemClick.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (inherit || mParentListView == null) return;
        mParentListView.BaseImp?.OnPointerClick(this);
    }
}
