/*
 * Shows a long list through a moving window of pooled items, held in mItemList in item-index
 * order. InitListView comes before the other calls: it reads the scroll view, pins content and
 * templates to the head edge, builds one pool per template and starts the first fill. To obtain an
 * item, GetNewItemByIndex calls the item source, which takes one from a pool through
 * NewListViewItem or NewListViewItem2. Sizes go into mItemPosMgr, from which positions are
 * answered. After set-up, UpdateFrame drives the list, in a fixed order, while drag and scroll-bar
 * handlers clear the snap state and ask for a new check on release.
 */
using Ravo.Lua.Binding;
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using Ravo;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// A virtualised list on the scroll view of its node: any number of items (or an unbounded number, with a
/// negative count) shown with only the items that lie in or near the viewport in existence, taken from one
/// pool per template and filled by an item source. Runs in one of four arrangements, keeps an exact content
/// size for a scroll bar from every item's recorded size, jumps to any item, keeps its content still while
/// items change size, snaps (ListView.Snap.cs) and forwards its data operations to the implementation
/// component on the same node (ListViewBaseImp). Main thread only; the per-frame work runs in Update.
/// </summary>
[ScriptVisible]
public partial class ListView : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    // ---- configuration (set by the scene or template) ----
    public List<ItemPrefabConfData> mItemPrefabDataList = new();
    /// <summary>
    /// The enum's order matters: InitListView treats values below LeftToRight as vertical and the
    /// rest as horizontal.
    /// </summary>
    public ListItemArrangeType mArrangeType = ListItemArrangeType.TopToBottom;
    /// <summary>
    /// Read in Awake, and there only when the node has no implementation component yet; the enum
    /// member's name must equal a class name in RavoUI.
    /// </summary>
    public ListViewImpEnum mImpEnum = ListViewImpEnum.TopToBottomImp;
    public bool mSupportScrollBar = true;
    public bool mItemSnapEnable;
    public Vector2 mViewPortSnapPivot = Vector2.Zero;
    public Vector2 mItemSnapPivot = Vector2.Zero;
    /// <summary>
    /// Must be greater than mDistanceForNew0, as mDistanceForRecycle1 must be greater than
    /// mDistanceForNew1. InitListView logs an error when they are equal or smaller but keeps the
    /// values. The defaults, 300 and 200, leave a gap of 100.
    /// </summary>
    public float mDistanceForRecycle0 = 300;
    public float mDistanceForNew0 = 200;
    public float mDistanceForRecycle1 = 300;
    public float mDistanceForNew1 = 200;
    public float mSmoothDumpRate = 0.3f;
    public float mSnapFinishThreshold = 0.1f;
    public float mSnapVecThreshold = 145;
    /// <summary>
    /// Includes the padding, to match the sizes SetItemSize records. InitListView hands it to the
    /// size store, so it has to be set before that call.
    /// </summary>
    public float mItemDefaultWithPaddingSize = 20;
    public bool mCanDrag = true;
    public bool mFixedExeSelectChange;
    public int mItemCountPerRow = 3;
    public int mItemCountPerPage = 1;
    public SelectEnum mSelectType = SelectEnum.None;
    public bool mNeedWaitLoad = true;
    public bool mUseAppearInterval;
    public float mRowColAppearInterval;

    // ---- run-time state ----
    [NonSerialized] public Dictionary<string, ItemPool> mItemPoolDict = new();
    [NonSerialized] public Dictionary<int, ItemPool> mItemPoolDict2 = new();
    [NonSerialized] public List<ItemPool> mItemPoolList = new();
    /// <summary>
    /// Item indexes here must rise by one from entry to entry, because GetShownItemByItemIndex
    /// finds an item by subtracting the first entry's index.
    /// </summary>
    [NonSerialized] public List<ListViewItem> mItemList = new();
    [NonSerialized] public ScrollView? mScrollRect;
    [NonSerialized] public UIRect? mScrollRectTransform;
    [NonSerialized] public UIRect? mContainerTrans;
    [NonSerialized] public UIRect? mViewPortRectTransform;
    [NonSerialized] public int mItemTotalCount;
    [NonSerialized] public bool mIsVertList;
    [NonSerialized] public ReturnCallback<ListViewItem?, ListView, int>? mOnGetItemByIndex;
    /// <summary>
    /// Scratch space that GetItemCornerPosInViewPort overwrites on each call; copy a corner out if
    /// it is needed later.
    /// </summary>
    [NonSerialized] public Vector3[] mItemWorldCorners = new Vector3[4];
    [NonSerialized] public Vector3[] mViewPortRectLocalCorners = new Vector3[4];
    [NonSerialized] public int mCurReadyMinItemIndex;
    [NonSerialized] public int mCurReadyMaxItemIndex;
    [NonSerialized] public bool mNeedCheckNextMinItem = true;
    [NonSerialized] public bool mNeedCheckNextMaxItem = true;
    [NonSerialized] public ItemPosMgr? mItemPosMgr;
    [NonSerialized] public bool mIsDraging;
    [NonSerialized] public PointerEventData? mPointerEventData;
    [NonSerialized] public RavoUnits.Callback? mOnBeginDragAction;
    [NonSerialized] public RavoUnits.Callback? mOnDragingAction;
    [NonSerialized] public RavoUnits.Callback? mOnEndDragAction;
    /// <summary>
    /// The highest item index whose size has been recorded, with that item's padding in the next
    /// field; SetItemSize keeps the pair in step.
    /// </summary>
    [NonSerialized] public int mLastItemIndex;
    [NonSerialized] public float mLastItemPadding;
    [NonSerialized] public Vector3 mLastFrameContainerPos = Vector3.Zero;
    /// <summary>
    /// A velocity to put back on the scroll view. UpdateFrame looks at it once after mNeedAdjustVec
    /// is set, then clears the flag.
    /// </summary>
    [NonSerialized] public Vector2 mAdjustedVec;
    [NonSerialized] public bool mNeedAdjustVec;
    [NonSerialized] public ClickEventListener? mScrollBarClickEventListener;
    [NonSerialized] public bool mListViewInited;
    [NonSerialized] public int mListUpdateCheckFrameCount;
    [NonSerialized] public double next_update_time;
    [NonSerialized] public bool isTweening;
    /// <summary>
    /// The scroll directions to return to when IsTweening goes back to false; InitListView sets
    /// both.
    /// </summary>
    [NonSerialized] public bool last_interactable_horizontal = true;
    [NonSerialized] public bool last_interactable_vertical = true;
    [NonSerialized] public ListViewBaseImp? baseImp;
    [NonSerialized] public bool HasItemSizeChanged;
    [NonSerialized] public bool isAnimPlay;

    RavoUnits.Callback<Node>? _onScrollBarDown, _onScrollBarUp;
    readonly Vector3[] _cornerScratch = new Vector3[4];

    /// <summary>Takes the implementation on this node, or adds the one <see cref="mImpEnum"/> names.</summary>
    protected override void Awake()
    {
        // A component already on the node wins over mImpEnum, so the enum has no effect there.
        baseImp = GetComponent<ListViewBaseImp>();
        if (baseImp != null) return;
        // The implementation is the script-visible class of that name, wherever its widget family lives.
        string name = "RavoUI." + mImpEnum;
        var type = ScriptTypes.Find(name);
        // The type check also guards the cast below: a class of the right name that does not
        // derive from ListViewBaseImp falls back in the same way as a missing one.
        if (type == null || !typeof(ListViewBaseImp).IsAssignableFrom(type))
        {
            // Not every implementation exists yet: the plain one keeps the list working.
            Log.Error($"ListView: no implementation class {name}; using RavoUI.TopToBottomImp");
            type = typeof(TopToBottomImp);
        }
        baseImp = (ListViewBaseImp)Node.AddComponent(type);
    }

    // ---- properties ----

    public int ItemTotalCount => mItemTotalCount;
    public bool IsVertList => mIsVertList;
    public bool ListViewInited => mListViewInited;
    public UIRect? ContainerTrans => mContainerTrans;
    public UIRect? ViewPortRectTransform => mViewPortRectTransform;
    public bool IsDraging => mIsDraging;
    public ListViewBaseImp? BaseImp => baseImp;
    public ListItemArrangeType ArrangeType { get => mArrangeType; set => mArrangeType = value; }
    public bool SupportScrollBar { get => mSupportScrollBar; set => mSupportScrollBar = value; }
    public bool ItemSnapEnable { get => mItemSnapEnable; set => mItemSnapEnable = value; }
    public int ItemCountPerRow { get => mItemCountPerRow; set => mItemCountPerRow = value; }
    public int ItemCountPerPage { get => mItemCountPerPage; set => mItemCountPerPage = value; }
    public bool FixedExeSelectChange { get => mFixedExeSelectChange; set => mFixedExeSelectChange = value; }
    public SelectEnum SelectType { get => mSelectType; set => mSelectType = value; }
    public bool NeedWaitLoad { get => mNeedWaitLoad; set => mNeedWaitLoad = value; }
    public Vector2 ViewPortSnapPivot { get => mViewPortSnapPivot; set => mViewPortSnapPivot = value; }
    public int ItemPrefabDataListCnt => mItemPrefabDataList.Count;

    /// <summary>While the first fill runs one item per interval, scrolling is off; afterwards the remembered directions return.</summary>
    public bool IsTweening
    {
        get => isTweening;
        set
        {
            // The flag is stored even before set-up, when there is no scroll view to switch. For a
            // draggable vertical list, true turns both directions off and false gives back
            // vertical alone; with mCanDrag off at set-up, both remembered values are false and
            // scrolling stays off.
            isTweening = value;
            if (mScrollRect == null) return;
            mScrollRect.Horizontal = !value && last_interactable_horizontal;
            mScrollRect.Vertical = !value && last_interactable_vertical;
        }
    }

    /// <summary>
    /// The pattern fails for null as well as for a destroyed scroll view, so either case looks the
    /// component up again and stores the result, which may be null.
    /// </summary>
    public ScrollView? ScrollRect => mScrollRect is { IsDestroyed: false } ? mScrollRect : mScrollRect = GetComponent<ScrollView>();

    public int ShownItemCount => mItemList.Count;
    /// <summary>
    /// An empty list also gives 0, the same as a list that starts at item 0; check ShownItemCount
    /// to tell them apart.
    /// </summary>
    public int ShownMinItemIndex => mItemList.Count == 0 ? 0 : mItemList[0].ItemIndex;
    public int ShownMaxItemIndex => mItemList.Count == 0 ? 0 : mItemList[^1].ItemIndex;

    /// <summary>
    /// The viewport's length along the scrolling axis; 0 until InitListView has found the viewport.
    /// </summary>
    public float ViewPortSize => mIsVertList ? ViewPortHeight : ViewPortWidth;
    public float ViewPortWidth => mViewPortRectTransform?.Rect.width ?? 0;
    public float ViewPortHeight => mViewPortRectTransform?.Rect.height ?? 0;

    // ---- set-up ----

    /// <summary>Sets the list up once: scroll view, pools, item source, then fills it from item 0.</summary>
    public void InitListView(int itemTotalCount, ReturnCallback<ListViewItem?, ListView, int>? onGetItemByIndex, ListViewInitParam? initParam = null)
    {
        // Applied first because the distance checks and the size store below read these fields.
        if (initParam != null) SetParam(initParam);
        mScrollRect = GetComponent<ScrollView>();
        if (mScrollRect == null)
        {
            Log.Error("ListView Init Failed! ScrollRect component not found!");
            // Leaving here keeps mListViewInited false, so UpdateFrame goes on doing nothing.
            return;
        }
        if (mDistanceForRecycle0 <= mDistanceForNew0) Log.Error("mDistanceForRecycle0 should be bigger than mDistanceForNew0");
        if (mDistanceForRecycle1 <= mDistanceForNew1) Log.Error("mDistanceForRecycle1 should be bigger than mDistanceForNew1");
        mCurSnapData.Clear();
        mItemPosMgr = new ItemPosMgr(mItemDefaultWithPaddingSize);
        mScrollRectTransform = mScrollRect.Node.GetComponent<UIRect>() ?? mScrollRect.Node.AddComponent<UIRect>();
        mContainerTrans = mScrollRect.Content;
        // Without a viewport of its own, the scroll view's own rectangle serves as the viewport.
        mViewPortRectTransform = mScrollRect.Viewport ?? mScrollRectTransform;
        // Reported only when a scroll bar is assigned as well; set-up carries on after the
        // message.
        if (mScrollRect.HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && mScrollRect.HorizontalScrollbar != null)
            Log.Error("ScrollRect.horizontalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        if (mScrollRect.VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && mScrollRect.VerticalScrollbar != null)
            Log.Error("ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        if (mContainerTrans == null)
        {
            Log.Error("ListView Init Failed! ScrollRect has no content rectangle!");
            return;
        }
        // TopToBottom and BottomToTop must stay below LeftToRight in the enum, and a new
        // arrangement must be placed on the side that matches its axis. The scroll directions and
        // the choice of scroll bar below depend on this result.
        mIsVertList = mArrangeType < ListItemArrangeType.LeftToRight;
        mScrollRect.Horizontal = !mIsVertList;
        mScrollRect.Vertical = mIsVertList;
        SetScrollbarListener();
        AdjustPivot(mViewPortRectTransform);
        AdjustAnchor(mContainerTrans);
        AdjustContainerPivot(mContainerTrans);
        // Needs the content rectangle, since the pools receive its node as the parent.
        InitItemPool();
        mOnGetItemByIndex = onGetItemByIndex;
        if (mListViewInited) Log.Error("ListView.InitListView method can be called only once.");
        mListViewInited = true;
        if (mCanDrag)
        {
            // Taken after the axis was chosen above, so a vertical list remembers horizontal false
            // and vertical true.
            last_interactable_horizontal = mScrollRect.Horizontal;
            last_interactable_vertical = mScrollRect.Vertical;
        }
        else last_interactable_horizontal = last_interactable_vertical = false;
        isTweening = mUseAppearInterval;
        // Comes before the first fill, so that the viewport corners are read and the content is
        // back at zero when items are placed.
        ResetListView();
        SetListItemCount(itemTotalCount, true);
        // The list's own axis was switched on earlier for both kinds of list, so one that cannot
        // be dragged has it switched off again at the end.
        if (!mCanDrag) mScrollRect.Horizontal = mScrollRect.Vertical = false;
    }

    public void SetParam(ListViewInitParam param)
    {
        // Null leaves the fields as they are. New distances reach the fill on the next
        // UpdateFrame, which passes the fields along each time.
        if (param == null) return;
        mDistanceForRecycle0 = param.mDistanceForRecycle0;
        mDistanceForNew0 = param.mDistanceForNew0;
        mDistanceForRecycle1 = param.mDistanceForRecycle1;
        mDistanceForNew1 = param.mDistanceForNew1;
        mSmoothDumpRate = param.mSmoothDumpRate;
        mSnapFinishThreshold = param.mSnapFinishThreshold;
        mSnapVecThreshold = param.mSnapVecThreshold;
        mItemDefaultWithPaddingSize = param.mItemDefaultWithPaddingSize;
    }

    public void ResetListView()
    {
        // Before set-up there are no rectangles to reset, so the call returns without effect.
        if (mViewPortRectTransform == null || mContainerTrans == null) return;
        mViewPortRectTransform.GetLocalCorners(mViewPortRectLocalCorners);
        mContainerTrans.AnchoredPosition3D = Vector3.Zero;
        ForceSnapUpdateCheck();
    }

    void SetScrollbarListener()
    {
        // The listener was cleared first, so a list with no scroll bar on its axis ends up with
        // null here. mIsVertList must already be set.
        mScrollBarClickEventListener = null;
        var bar = mIsVertList ? mScrollRect!.VerticalScrollbar : mScrollRect!.HorizontalScrollbar;
        if (bar == null) return;
        mScrollBarClickEventListener = ClickEventListener.Get(bar.Node);
        _onScrollBarDown ??= OnPointerDownInScrollBar;
        _onScrollBarUp ??= OnPointerUpInScrollBar;
        mScrollBarClickEventListener.SetPointerDownHandler(_onScrollBarDown);
        mScrollBarClickEventListener.SetPointerUpHandler(_onScrollBarUp);
    }

    /// <summary>
    /// Holding the bar drops the snap data, as OnBeginDrag does for the content, so that a snap
    /// does not pull against the user; release asks for a fresh check.
    /// </summary>
    void OnPointerDownInScrollBar(Node obj) => mCurSnapData.Clear();

    void OnPointerUpInScrollBar(Node obj) => ForceSnapUpdateCheck();

    // The viewport, the content and every template are pinned to the list's head edge along its axis.
    void AdjustPivot(UIRect rt)
    {
        // Changes a copy and writes it back, touching the list's axis alone. With RightToLeft, a
        // pivot of (0.5, 0.5) becomes (1, 0.5).
        var p = rt.Pivot;
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom: p.Y = 1; break;
            case ListItemArrangeType.BottomToTop: p.Y = 0; break;
            case ListItemArrangeType.LeftToRight: p.X = 0; break;
            case ListItemArrangeType.RightToLeft: p.X = 1; break;
        }
        rt.Pivot = p;
    }

    void AdjustContainerPivot(UIRect rt) => AdjustPivot(rt);

    void AdjustAnchor(UIRect rt)
    {
        // Equal minimum and maximum anchors stop the rectangle from stretching with its parent
        // along the list's axis. Anchors across the axis are kept, so an item can still stretch to
        // the list's width or height.
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom: min.Y = max.Y = 1; break;
            case ListItemArrangeType.BottomToTop: min.Y = max.Y = 0; break;
            case ListItemArrangeType.LeftToRight: min.X = max.X = 0; break;
            case ListItemArrangeType.RightToLeft: min.X = max.X = 1; break;
        }
        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }

    void AdjustItemAnchorAndPivot(UIRect rt)
    {
        AdjustAnchor(rt);
        AdjustPivot(rt);
    }

    void InitItemPool()
    {
        // A template that is null, repeats a name or has no UIRect is logged and gets no pool or
        // index. If the second of three is skipped, the third is registered as index 1, not 2.
        foreach (var conf in mItemPrefabDataList)
        {
            if (conf.mItemPrefab == null)
            {
                Log.Error("A item prefab is null ");
                continue;
            }
            string name = conf.mItemPrefab.Name;
            if (mItemPoolDict.ContainsKey(name))
            {
                Log.Error("A item prefab with name " + name + " has existed!");
                continue;
            }
            var rt = conf.mItemPrefab.GetComponent<UIRect>();
            if (rt == null)
            {
                Log.Error("RectTransform component is not found in the prefab " + name);
                continue;
            }
            // The template itself is pinned and given its ListViewItem before pool.Init receives
            // it, so the pool works from a finished template.
            AdjustItemAnchorAndPivot(rt);
            if (conf.mItemPrefab.GetComponent<ListViewItem>() == null) conf.mItemPrefab.AddComponent<ListViewItem>();
            var pool = new ItemPool();
            pool.Init(conf.mItemPrefab, conf.mPadding, conf.mStartPosOffset, conf.mInitCreateCount, mContainerTrans!.Node);
            mItemPoolDict.Add(name, pool);
            // Count is read before the pool is added to the list, which makes the key equal to the
            // position it is about to take.
            mItemPoolDict2.Add(mItemPoolList.Count, pool);
            mItemPoolList.Add(pool);
        }
    }

    // ---- items ----

    /// <summary>An item of the template named <paramref name="itemPrefabName"/>, under the content at position zero; null without such a pool.</summary>
    public ListViewItem? NewListViewItem(string itemPrefabName)
    {
        if (itemPrefabName == null || !mItemPoolDict.TryGetValue(itemPrefabName, out var pool)) return null;
        return Prepare(pool.GetItem());
    }

    /// <summary>An item of the template at <paramref name="prefabIdx"/> (order of registration); null without such a pool.</summary>
    public ListViewItem? NewListViewItem2(int prefabIdx)
    {
        if (!mItemPoolDict2.TryGetValue(prefabIdx, out var pool)) return null;
        var item = Prepare(pool.GetItem());
        // Set on this route only; an item obtained by name keeps the prefabIdx it already had.
        if (item != null) item.prefabIdx = prefabIdx;
        return item;
    }

    ListViewItem? Prepare(ListViewItem? item)
    {
        // The null check lets a pool that gives no item pass its null straight to the caller. The
        // steps below clear what a reused item may carry from its last use: parent, scale,
        // position and rotation.
        if (item == null) return null;
        var node = item.Node;
        if (node.Parent != mContainerTrans!.Node) node.SetParent(mContainerTrans.Node, false);
        node.LocalScale = Vector3.One;
        item.CachedRectTransform.AnchoredPosition3D = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        item.ParentListView = this;
        return item;
    }

    ListViewItem? GetNewItemByIndex(int index)
    {
        // With scroll bar support, items start at 0; without it, negative indexes go to the
        // source. The next line sets the upper end only for a positive count: with 10 items index
        // 10 gives null, while with -1 there is no upper end.
        if (mSupportScrollBar && index < 0) return null;
        if (mItemTotalCount > 0 && index >= mItemTotalCount) return null;
        if (mOnGetItemByIndex == null) return null;
        var item = mOnGetItemByIndex(this, index);
        if (item == null) return null;
        // Set after the source has returned, so the source must rely on the index passed to it and
        // not on item.ItemIndex.
        item.ItemIndex = index;
        item.ItemCreatedCheckFrameCount = mListUpdateCheckFrameCount;
        return item;
    }

    /// <summary>The shown item of that item index, or null.</summary>
    public ListViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        int count = mItemList.Count;
        if (count == 0) return null;
        // If the items shown are 5 to 8, index 7 gives entry 2, while 4 and 9 give null.
        if (itemIndex < mItemList[0].ItemIndex || itemIndex > mItemList[count - 1].ItemIndex) return null;
        return mItemList[itemIndex - mItemList[0].ItemIndex];
    }

    /// <summary>
    /// Takes a position in the shown list, not an item index: 0 is the first item shown, whatever
    /// its ItemIndex.
    /// </summary>
    public ListViewItem? GetShownItemByIndex(int index) => index < 0 || index >= mItemList.Count ? null : mItemList[index];

    /// <summary>
    /// Throws when the position is out of range, so the caller must have checked it against
    /// ShownItemCount.
    /// </summary>
    public ListViewItem GetShownItemByIndexWithoutCheck(int index) => mItemList[index];

    public int GetIndexInShownItemList(ListViewItem item)
    {
        if (item == null) return -1;
        int count = mItemList.Count;
        for (int i = 0; i < count; i++)
            if (mItemList[i] == item) return i;
        return -1;
    }

    public void DoActionForEachShownItem(Callback<ListViewItem, object?>? action, object? param)
    {
        if (action == null) return;
        // Count is read again on each turn, so an action may shorten the list without running past
        // its end; removing the current item makes the loop pass over the one after it.
        for (int i = 0; i < mItemList.Count; i++) action(mItemList[i], param);
    }

    /// <summary>A corner of <paramref name="item"/> in the viewport's coordinates.</summary>
    public Vector3 GetItemCornerPosInViewPort(ListViewItem item, ItemCornerEnum corner = ItemCornerEnum.LeftBottom)
    {
        item.CachedRectTransform.GetWorldCorners(mItemWorldCorners);
        // The enum value is used directly as the array index, so ItemCornerEnum must keep the
        // order in which GetWorldCorners fills the array.
        return mViewPortRectTransform!.Node.InverseTransformPoint(mItemWorldCorners[(int)corner]);
    }

    public float GetItemPos(int itemIndex) => mItemPosMgr?.GetItemPos(itemIndex) ?? 0;

    /// <summary>
    /// The item at a position from the content's head edge and where it starts, by the size store; (0, 0) when none
    /// is there. From Lua: <c>local index, itemPos = list:GetPlusItemIndexAndPosAtGivenPos(pos)</c>.
    /// </summary>
    public void GetPlusItemIndexAndPosAtGivenPos(float pos, out int index, out float itemPos)
    {
        // These values stand when the size store does not exist yet.
        index = 0;
        itemPos = 0;
        mItemPosMgr?.GetItemIndexAndPosAtGivenPos(pos, out index, out itemPos);
    }

    public void SetItemSize(int itemIndex, float itemSize, float padding)
    {
        // Stores size and padding as one length: size 80 with padding 10 is recorded as 90.
        mItemPosMgr?.SetItemSize(itemIndex, itemSize + padding);
        // Equality counts too, so recording the last item again refreshes its padding. After item
        // 4, recording item 2 leaves both fields alone.
        if (itemIndex >= mLastItemIndex)
        {
            mLastItemIndex = itemIndex;
            mLastItemPadding = padding;
        }
    }

    void RecordSize(ListViewItem item)
    {
        // Without scroll bar support the size is not recorded.
        if (mSupportScrollBar) SetItemSize(item.ItemIndex, item.ItemSize, item.Padding);
    }

    public void OnItemSizeChanged(int dataIndex)
    {
        // Data and item indexes differ when an item holds several cells: with three per row, data
        // 7 lives in item 2. Without an implementation the two are taken as equal.
        int itemIndex = baseImp != null ? baseImp.DataIndex2ItemIndex(dataIndex) : dataIndex;
        OnItemSizeChangedImmediate(itemIndex);
    }

    public void OnItemSizeChangedImmediate(int itemIndex)
    {
        var item = GetShownItemByItemIndex(itemIndex);
        // An item that is not shown has no current size to read, so its recorded size stays as it
        // was.
        if (item == null) return;
        HasItemSizeChanged = true;
        // The new size must be in the store before the content size and the positions are worked
        // out again.
        RecordSize(item);
        UpdateContentSize();
        UpdateAllShownItemsPos();
    }

    // ---- recycling ----

    public void RecycleItemTmp(ListViewItem? item)
    {
        // Does not remove the item from mItemList; the caller must do that. An item without a
        // template name, or whose pool is unknown, is left untouched and the implementation is not
        // told.
        if (item == null || string.IsNullOrEmpty(item.ItemPrefabName)) return;
        if (!mItemPoolDict.TryGetValue(item.ItemPrefabName, out var pool)) return;
        pool.RecycleItem(item);
        baseImp?.OnRecycled(item);
    }

    public void RecycleAllItem()
    {
        for (int i = 0; i < mItemList.Count; i++) RecycleItemTmp(mItemList[i]);
        // Emptied after the loop, so that no entry is left pointing at an item the pools now hold.
        mItemList.Clear();
    }

    public void ClearAllTmpRecycledItem()
    {
        for (int i = 0; i < mItemPoolList.Count; i++) mItemPoolList[i].ClearTmpRecycledItem();
    }

    // ---- templates ----

    public ItemPrefabConfData? GetItemPrefabConfData(string prefabName)
    {
        foreach (var conf in mItemPrefabDataList)
        {
            if (conf.mItemPrefab == null)
            {
                Log.Error("A item prefab is null ");
                continue;
            }
            // Compares the node's name, the same key InitItemPool uses for the pools; the first
            // match wins.
            if (prefabName == conf.mItemPrefab.Name) return conf;
        }
        return null;
    }

    /// <summary>Rebuilds the pool of a template that changed, and the shown items from the first one shown.</summary>
    public void OnItemPrefabChanged(string prefabName)
    {
        var conf = GetItemPrefabConfData(prefabName);
        if (conf == null || !mItemPoolDict.TryGetValue(prefabName, out var pool)) return;
        int firstIndex = -1;
        var pos = Vector3.Zero;
        if (mItemList.Count > 0)
        {
            // Index and position are read now because RecycleAllItem empties the list. An index of
            // -1 means nothing was shown, and the refill at the end is skipped.
            firstIndex = mItemList[0].ItemIndex;
            pos = mItemList[0].CachedRectTransform.AnchoredPosition3D;
        }
        RecycleAllItem();
        ClearAllTmpRecycledItem();
        // Shown items went back to their pools first, so this covers them too. The same pool
        // object is set up again, which keeps its name and index entries valid.
        pool.DestroyAllItem();
        pool.Init(conf.mItemPrefab!, conf.mPadding, conf.mStartPosOffset, conf.mInitCreateCount, mContainerTrans!.Node);
        if (firstIndex >= 0) RefreshAllShownItemWithFirstIndexAndPos(firstIndex, pos);
    }

    /// <summary>Does nothing (an editor preview in other tools).</summary>
    public void Preview(object[]? array) { }

    public void ClosePreview() { }

    // ---- dragging ----

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // The three drag handlers share this test: other buttons, lists that cannot be dragged and
        // a list still filling by interval are ignored.
        if (eventData.Button != PointerButton.Left || !mCanDrag || isTweening) return;
        mIsDraging = true;
        CacheDragPointerEventData(eventData);
        mCurSnapData.Clear();
        mOnBeginDragAction?.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !mCanDrag || isTweening) return;
        mIsDraging = false;
        // The state is cleared before the callback, which therefore sees a list no longer being
        // dragged; the snap check follows the callback.
        mPointerEventData = null;
        mOnEndDragAction?.Invoke();
        ForceSnapUpdateCheck();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !mCanDrag || isTweening) return;
        CacheDragPointerEventData(eventData);
        mOnDragingAction?.Invoke();
    }

    PointerEventData? _pointerCopy;

    void CacheDragPointerEventData(PointerEventData eventData)
    {
        // One copy for the life of the list: the scroll view restarts its drag from it after a re-layout.
        _pointerCopy ??= new PointerEventData(EventSystem.Current);
        // Each drag event overwrites the same object, so code that holds mPointerEventData sees
        // its contents change.
        _pointerCopy.CopyFrom(eventData);
        mPointerEventData = _pointerCopy;
    }

    // ---- per frame ----

    protected override void Update() => UpdateFrame();

    /// <summary>The per-frame work: settle sizes, snap, fill and recycle, then deactivate what was left.</summary>
    internal void UpdateFrame()
    {
        if (!mListViewInited || mScrollRect == null || mContainerTrans == null) return;
        if (mNeedAdjustVec)
        {
            mNeedAdjustVec = false;
            var v = mScrollRect.Velocity;
            // A positive product means both velocities point the same way. With 300 saved, a
            // current 120 is replaced by 300; a current -50 or 0 gives no positive product and
            // stays, so a reversed or stopped scroll is not pushed on.
            if (mIsVertList ? v.Y * mAdjustedVec.Y > 0 : v.X * mAdjustedVec.X > 0) mScrollRect.Velocity = mAdjustedVec;
        }
        // Brings the size store up to date before the snap and fill steps. The store exists here
        // because InitListView creates it before it sets mListViewInited.
        if (mSupportScrollBar) mItemPosMgr!.Update(false);
        UpdateSnapMove(false);
        UpdateListView(mDistanceForRecycle0, mDistanceForRecycle1, mDistanceForNew0, mDistanceForNew1);
        // Has to follow UpdateListView, so that items it gives back are dealt with in the same
        // frame.
        ClearAllTmpRecycledItem();
        // Read last, so that it includes any move of the content made by the steps above.
        mLastFrameContainerPos = mContainerTrans.AnchoredPosition3D;
    }
}
