using System.Numerics;
using Engine;
using Ravo;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// The implementation component a list view works through: owns the list's data, is its item source (an item
/// index becomes an item of the template the script chooses, filled by the script's callback), wires each
/// item's callbacks, handles clicks and selection, and snaps to data. Layout variants derive from it and
/// override the virtual operations; the list view forwards its data operations here. Main thread only.
/// </summary>
[ScriptVisible]
public partial class ListViewBaseImp : Behaviour
{
    [NonSerialized] public ListView? mListView;
    [NonSerialized] public ItemDataMgr mItemDataMgr;
    [NonSerialized] public ReturnCallback<int, object?>? GetPrefabIndexByItemData;
    [NonSerialized] public Callback<UITable?, object?>? OnItemDataChange;
    [NonSerialized] public Callback<UITable?, object?>? OnItemDataChange2;
    [NonSerialized] public Callback<UITable?, object?>? OnItemDataChange3;
    [NonSerialized] public Callback<UITable?, object?>? OnItemClick;
    [NonSerialized] public Callback<UITable?, object?>? OnItemClick2;
    [NonSerialized] public Callback<UITable?, object?>? OnItemClick3;
    [NonSerialized] public Callback<UITable?, object?, bool>? OnItemSelectChange;
    [NonSerialized] public Callback<UITable?, object?>? OnItemRecycled;
    [NonSerialized] public int mTargetSnapIndex = -1;
    [NonSerialized] public Vector2 mDefaultViewPortSnapPivot;

    // Made once: items handed out every frame get these, never a new closure. Each reads this implementation's
    // callback when it fires, so a callback the script sets later reaches the items already handed out.
    readonly Callback<UITable?, object?> _fill0, _fill1, _fill2, _click0, _click1, _click2, _recycled;
    readonly Callback<UITable?, object?, bool> _selectChange;
    private protected readonly ReturnCallback<ListViewItem?, ListView, int> _itemSource;
    readonly Callback<ListView, ListViewItem> _onSnapFinished, _onSnapNearestChanged;

    public ListViewBaseImp()
    {
        mItemDataMgr = CreateItemDataMgr();
        _fill0 = Fill0;
        _fill1 = Fill1;
        _fill2 = Fill2;
        _click0 = (t, d) => OnItemClick?.Invoke(t, d);
        _click1 = (t, d) => OnItemClick2?.Invoke(t, d);
        _click2 = (t, d) => OnItemClick3?.Invoke(t, d);
        _recycled = (t, d) => OnItemRecycled?.Invoke(t, d);
        _selectChange = (t, d, on) => OnItemSelectChange?.Invoke(t, d, on);
        _itemSource = OnGetItemByIndex;
        _onSnapFinished = mOnSnapItemFinished;
        _onSnapNearestChanged = OnSnapNearestChanged;
    }

    /// <summary>This implementation as the list view's item source (one delegate for its life).</summary>
    protected ReturnCallback<ListViewItem?, ListView, int> ItemSource => _itemSource;

    /// <summary>The data manager this implementation keeps; tree-like variants make their own.</summary>
    protected virtual ItemDataMgr CreateItemDataMgr() => new();

    public ListView? ListView => mListView is { IsDestroyed: false } ? mListView : mListView = GetComponent<ListView>();

    public virtual ItemDataMgr ItemDataMgr => mItemDataMgr;

    /// <summary>The creation hook: finds the list view and keeps its viewport snap pivot.</summary>
    protected override void Awake()
    {
        mListView = GetComponent<ListView>();
        if (mListView != null) mDefaultViewPortSnapPivot = mListView.mViewPortSnapPivot;
    }

    protected override void OnDestroy()
    {
        GetPrefabIndexByItemData = null;
        OnItemDataChange = OnItemDataChange2 = OnItemDataChange3 = null;
        OnItemClick = OnItemClick2 = OnItemClick3 = null;
        OnItemSelectChange = null;
        OnItemRecycled = null;
    }

    public virtual int DataIndex2ItemIndex(int dataIndex) => dataIndex;

    public object? GetItemDataByIndex(int index) => mItemDataMgr.GetItemDataByIndex(index);

    /// <summary>Does nothing.</summary>
    public void Preview() { }

    // ---- the item source ----

    public virtual ListViewItem? OnGetItemByIndex(ListView listView, int index)
    {
        if (index < 0 || index >= mItemDataMgr.TotalItemCount) return null;
        var data = mItemDataMgr.GetItemDataByIndex(index);
        var item = GetListViewItemByIndex(data);
        if (item != null) item.OnItemDataChange?.Invoke(item.UITable, data);
        return item;
    }

    /// <summary>A new item of the template the script chooses for <paramref name="data"/>, its callbacks wired by that template.</summary>
    public virtual ListViewItem? GetListViewItemByIndex(object? data)
    {
        var list = ListView;
        if (list == null) return null;
        int t = 0;
        if (GetPrefabIndexByItemData != null)
        {
            try { t = GetPrefabIndexByItemData(data); }
            catch (Exception e)
            {
                Log.Error(e.Message);
                t = 0;
            }
        }
        var item = list.NewListViewItem2(t);
        if (item == null) return null;
        switch (t)
        {
            case 0: Wire(item, _fill0, _click0); break;
            case 1: Wire(item, _fill1, _click1); break;
            case 2: Wire(item, _fill2, _click2); break;
            default:
                item.OnItemDataChange = null;
                item.OnItemClick = null;
                item.OnItemSelectChange = null;
                item.OnItemRecycled = null;
                break;
        }
        return item;
    }

    void Wire(ListViewItem item, Callback<UITable?, object?> fill, Callback<UITable?, object?> click)
    {
        item.OnItemDataChange = fill;
        item.OnItemClick = click;
        item.OnItemSelectChange = _selectChange;
        item.OnItemRecycled = _recycled;
    }

    void Fill0(UITable? table, object? data) => Fill(OnItemDataChange, table, data);
    void Fill1(UITable? table, object? data) => Fill(OnItemDataChange2, table, data);
    void Fill2(UITable? table, object? data) => Fill(OnItemDataChange3, table, data);

    // A script error while filling one item is logged; the list carries on.
    void Fill(Callback<UITable?, object?>? fill, UITable? table, object? data)
    {
        try
        {
            fill?.Invoke(table, data);
            var list = ListView;
            if (list != null && list.mFixedExeSelectChange && OnItemSelectChange != null)
                OnItemSelectChange(table, data, IsSelect(data));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public virtual int GetListViewItemIndexByItemData(object? data) => mItemDataMgr.GetIndexByItemData(data);

    public virtual ListViewItem? FindShownItemByItemIndex(int index) => ListView?.GetShownItemByItemIndex(index);

    public virtual UITable? FindShownItemUITableByItemIndex(int index) => FindShownItemByItemIndex(index)?.UITable;

    public virtual void OnRecycled(ListViewItem item)
    {
        if (item.ItemIndex < 0) return;
        var data = mItemDataMgr.GetItemDataByIndex(item.ItemIndex);
        if (data != null) item.OnItemRecycled?.Invoke(item.UITable, data);
    }

    // ---- data ----

    public virtual void SetData(object?[]? datas)
    {
        mItemDataMgr.SetData(datas);
        mItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        if (list.ListViewInited)
        {
            list.SetListItemCount(mItemDataMgr.TotalItemCount, true);
            list.RefreshAllShownItem();
        }
        else list.InitListView(mItemDataMgr.TotalItemCount, _itemSource, null);
    }

    public virtual void AppendMoreDataList(object?[]? datas) => mItemDataMgr.AppendMoreDataList(datas);

    public virtual void AppendData(object? data)
    {
        mItemDataMgr.AppendData(data);
        SetItemCount(mItemDataMgr.TotalItemCount, false);
    }

    public virtual void RemoveDataList(object?[]? datas)
    {
        mItemDataMgr.RemoveDataList(datas);
        AfterRemove();
    }

    public virtual void RemoveData(object? data)
    {
        mItemDataMgr.RemoveData(data);
        AfterRemove();
    }

    void AfterRemove()
    {
        var list = ListView;
        if (list == null) return;
        SetItemCount(mItemDataMgr.TotalItemCount, false);
        list.RefreshAllShownItem();
    }

    /// <summary>Inserts before <paramref name="index"/>; the shown items stay where they are on screen.</summary>
    public virtual void InsertData(object? data, int index)
    {
        var list = ListView;
        int first = list != null && list.ShownItemCount > 0 ? list.ShownMinItemIndex : 0;
        mItemDataMgr.InsertData(data, index);
        if (list == null) return;
        SetItemCount(mItemDataMgr.TotalItemCount, false);
        // What was shown moves down by one when the new item goes before it (not only when it goes right
        // before it); an insert inside or after the shown range keeps the first shown index.
        list.RefreshAllShownItemWithFirstIndex(index <= first ? first + 1 : first);
    }

    public virtual void SetItemCount(int count, bool resetPos) => ListView?.SetListItemCount(count, resetPos);

    public virtual void ScrollToItemIndex(int itemIndex, float offset) => ListView?.MovePanelToItemIndex(itemIndex, offset);

    public virtual void RefreshItemByData(object? data)
    {
        int index = mItemDataMgr.GetIndexByItemData(data);
        if (index < 0) return;
        var item = FindShownItemByItemIndex(index);
        item?.OnItemDataChange?.Invoke(item.UITable, data);
    }

    public virtual void RefreshAll()
    {
        int count = mItemDataMgr.TotalItemCount;
        for (int i = 0; i < count; i++)
        {
            var item = FindShownItemByItemIndex(i);
            item?.OnItemDataChange?.Invoke(item.UITable, mItemDataMgr.GetItemDataByIndex(i));
        }
    }

    // ---- clicks and selection ----

    public virtual void OnPointerClick(ListViewItem? item)
    {
        if (item == null) return;
        var data = mItemDataMgr.GetItemDataByIndex(item.ItemIndex);
        ItemSelectChange(item, data);
        item.OnItemClick?.Invoke(item.UITable, data);
    }

    /// <summary>A click on one cell of a row or page item; the plain lists have no cells.</summary>
    public virtual void OnPointerClick(ListViewItem? item, UITable? cell, int subIndex) { }

    static void Notify(ListViewItem? item, object? data, bool selected) => item?.OnItemSelectChange?.Invoke(item.UITable, data, selected);

    public virtual void ItemSelectChange(ListViewItem item, object? data)
    {
        var list = ListView;
        if (list == null) return;
        var mode = list.mSelectType;
        if (mode == SelectEnum.None) return;
        if (mode == SelectEnum.Multi || mode > SelectEnum.Multi || mode < SelectEnum.None)
        {
            if (mItemDataMgr.IsSelect(data))
            {
                mItemDataMgr.UnSelectData(data);
                Notify(item, data, false);
            }
            else if (mItemDataMgr.SelectData(data)) Notify(item, data, true);
            return;
        }
        var prev = mItemDataMgr.FindFirstSelectData();
        ListViewItem? prevItem = null;
        if (prev != null)
        {
            int prevIndex = mItemDataMgr.GetIndexByItemData(prev);
            prevItem = prevIndex < 0 ? null : FindShownItemByItemIndex(prevIndex);
        }
        if (mode == SelectEnum.Single)
        {
            if (prevItem == item) return;
            mItemDataMgr.ClearAllSelect();
            Notify(prevItem, prev, false);
        }
        else
        {
            if (prevItem == item && prev != null && mItemDataMgr.IsSelect(prev))
            {
                mItemDataMgr.ClearAllSelect();
                Notify(item, prev, false);
                return;
            }
            Notify(prevItem, prev, false);
            mItemDataMgr.ClearAllSelect();
        }
        if (mItemDataMgr.SelectData(data)) Notify(item, data, true);
    }

    public virtual bool IsSelect(object? data) => mItemDataMgr.IsSelect(data);

    public virtual object?[] SelectDataList => mItemDataMgr.SelectDataList;

    public virtual void ClearAllSelect() => mItemDataMgr.ClearAllSelect();

    /// <summary>Selects as a click would when the data's item is shown, quietly otherwise; false for data not in the list.</summary>
    public virtual bool SelectData(object? data)
    {
        int index = mItemDataMgr.GetIndexByItemData(data);
        if (data == null || index < 0) return false;
        if (mItemDataMgr.IsSelect(data)) return true;
        // Shown lookups take the data index: layouts with cells map it to their row themselves.
        if (FindShownItemByItemIndex(index) != null)
        {
            SimulateClick(index);
            return mItemDataMgr.IsSelect(data);
        }
        return mItemDataMgr.SelectData(data);
    }

    public virtual void UnSelectData(object? data)
    {
        if (!mItemDataMgr.IsSelect(data)) return;
        int index = mItemDataMgr.GetIndexByItemData(data);
        if (FindShownItemByItemIndex(index) != null) SimulateClick(index);
        else mItemDataMgr.UnSelectData(data);
    }

    /// <summary>A user's click on the shown item of a data index (for cell layouts, on its cell).</summary>
    protected virtual void SimulateClick(int dataIndex) => OnPointerClick(FindShownItemByItemIndex(dataIndex));

    /// <summary>The first data index an item index shows (cell layouts hold several per item).</summary>
    protected virtual int ItemIndex2DataIndex(int itemIndex) => itemIndex;

    // ---- snapping to data ----

    /// <summary>Snaps the list to the item of <paramref name="dataIndex"/>, travelling in hops when it is not shown yet.</summary>
    public virtual void TranslateToItemIndex(int dataIndex)
    {
        var list = ListView;
        if (list == null) return;
        int i = DataIndex2ItemIndex(dataIndex);
        if (i == list.CurSnapNearestItemIndex) return;
        mTargetSnapIndex = -1;
        var param = ListViewInitParam.CopyDefaultInitParam();
        param.mSmoothDumpRate = 0.2f;
        param.mSnapVecThreshold = 99999;
        list.SetParam(param);
        list.mOnSnapItemFinished = _onSnapFinished;
        if (FindShownItemByItemIndex(dataIndex) == null)
        {
            list.mOnSnapNearestChanged = _onSnapNearestChanged;
            mTargetSnapIndex = i;
            AimTowards(list, i);
        }
        else
        {
            list.mViewPortSnapPivot = ShownPivot(list, i);
            list.SetSnapTargetItemIndex(i);
        }
    }

    // A forced hop to the shown end nearest the target, with the pivot turned by the direction of travel.
    void AimTowards(ListView list, int target)
    {
        int d = target - list.CurSnapNearestItemIndex;
        var p = mDefaultViewPortSnapPivot;
        if (d < 0) p = list.IsVertList ? new Vector2(p.X, 1 - p.Y) : new Vector2(1 - p.X, p.Y);
        list.mViewPortSnapPivot = p;
        list.SetSnapTargetItemIndex(d <= 0 ? list.ShownMinItemIndex : list.ShownMaxItemIndex);
    }

    Vector2 ShownPivot(ListView list, int itemIndex)
    {
        if ((list.HasItemSizeChanged || list.mItemPoolList.Count > 1) && list.CalculateRunTimeViewPortSnapPivot(itemIndex, out var pivot))
            return pivot;
        return mDefaultViewPortSnapPivot;
    }

    public virtual void OnSnapNearestChanged(ListView listView, ListViewItem item)
    {
        if (mTargetSnapIndex == -1 || mTargetSnapIndex == listView.CurSnapNearestItemIndex) return;
        if (FindShownItemByItemIndex(ItemIndex2DataIndex(mTargetSnapIndex)) == null)
        {
            AimTowards(listView, mTargetSnapIndex);
            return;
        }
        listView.mViewPortSnapPivot = ShownPivot(listView, mTargetSnapIndex);
        listView.SetSnapTargetItemIndex(mTargetSnapIndex);
        mTargetSnapIndex = -1;
    }

    /// <summary>The end of a snap to data: back to the default tuning, no target.</summary>
    public void mOnSnapItemFinished(ListView listView, ListViewItem item)
    {
        if (listView.mOnSnapItemFinished == _onSnapFinished) listView.mOnSnapItemFinished = null;
        listView.SetParam(ListViewInitParam.CopyDefaultInitParam());
        listView.ClearSnapData();
    }
}
