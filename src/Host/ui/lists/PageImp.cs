using Engine;
using Ravo;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// Pages: each list item is a page template with <see cref="PageItems"/> holding its cells, the list view's
/// <c>mItemCountPerPage</c> data objects a page. A horizontal flick ends on the next or previous page, a slow
/// drag on the nearest one (snapping must be on).
/// </summary>
[ScriptVisible]
public class PageImp : ListViewBaseImp
{
    /// <summary>Slower than this (units per second) a drag settles on the nearest page instead of turning one.</summary>
    const float FlickSpeed = 50;

    readonly RavoUnits.Callback _onBeginDrag, _onDraging, _onEndDrag;

    public PageImp()
    {
        _onBeginDrag = OnBeginDrag;
        _onDraging = OnDraging;
        _onEndDrag = OnEndDrag;
    }

    protected override int CellCount => ListView?.mItemCountPerPage ?? 1;

    protected override List<UITable?>? CellsOf(ListViewItem item) => item.GetComponent<PageItems>()?.mItemList;

    /// <summary>Pages needed for the data: the data count over the objects per page, rounded up.</summary>
    public int PageCount => ItemsFor(mItemDataMgr.TotalItemCount, CellCount);

    public override int DataIndex2ItemIndex(int dataIndex) => dataIndex / Math.Max(CellCount, 1);

    protected override int ItemIndex2DataIndex(int itemIndex) => itemIndex * Math.Max(CellCount, 1);

    public override void SetData(object?[]? datas)
    {
        mItemDataMgr.SetData(datas);
        mItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        list.mOnBeginDragAction = _onBeginDrag;
        list.mOnDragingAction = _onDraging;
        list.mOnEndDragAction = _onEndDrag;
        if (list.ListViewInited)
        {
            SetItemCount(mItemDataMgr.TotalItemCount, true);
            return;
        }
        var param = ListViewInitParam.CopyDefaultInitParam();
        param.mSmoothDumpRate = 0.2f;
        param.mSnapVecThreshold = 99999;
        list.InitListView(PageCount, ItemSource, param);
    }

    /// <summary>Takes a data count: the list gets its pages, and the shown pages are filled again.</summary>
    public override void SetItemCount(int count, bool resetPos)
    {
        var list = ListView;
        if (list == null) return;
        list.SetListItemCount(ItemsFor(count, CellCount), resetPos);
        list.RefreshAllShownItem();
    }

    public override void AppendMoreDataList(object?[]? datas)
    {
        mItemDataMgr.AppendMoreDataList(datas);
        SetItemCount(mItemDataMgr.TotalItemCount, false);
    }

    public override void InsertData(object? data, int index)
    {
        mItemDataMgr.InsertData(data, index);
        SetItemCount(mItemDataMgr.TotalItemCount, false);
    }

    public override ListViewItem? OnGetItemByIndex(ListView listView, int page)
    {
        if (page < 0 || page >= PageCount) return null;
        var item = GetListViewItemByIndex(null);
        if (item == null) return null;
        var pages = item.GetComponent<PageItems>();
        if (pages == null)
        {
            Log.Error("PageImp: the page template has no PageItems");
            return item;
        }
        pages.Init(item);
        // A page takes its data offset from its own cell count; templates hold mItemCountPerPage cells.
        int k = pages.mItemList.Count;
        FillCells(item, pages.mItemList, page * k, k);
        return item;
    }

    public override void OnPointerClick(ListViewItem? item, UITable? cell, int subIndex) => CellClick(item, cell, subIndex);

    protected override void SimulateClick(int dataIndex) => CellSimulateClick(dataIndex);

    public override void OnRecycled(ListViewItem item) => CellRecycled(item);

    public override ListViewItem? FindShownItemByItemIndex(int index) => index < 0 ? null : ListView?.GetShownItemByItemIndex(DataIndex2ItemIndex(index));

    public override UITable? FindShownItemUITableByItemIndex(int index) => index < 0 ? null : CellTable(FindShownItemByItemIndex(index), index % Math.Max(CellCount, 1));

    public override int GetListViewItemIndexByItemData(object? data)
    {
        int d = mItemDataMgr.GetIndexByItemData(data);
        return d < 0 ? -1 : DataIndex2ItemIndex(d);
    }

    public override void ScrollToItemIndex(int itemIndex, float offset) => ListView?.MovePanelToItemIndex(DataIndex2ItemIndex(itemIndex), offset);

    public override void RefreshItemByData(object? data)
    {
        int d = mItemDataMgr.GetIndexByItemData(data);
        if (d >= 0) CellRefresh(d, data);
    }

    public override void RefreshAll()
    {
        int count = mItemDataMgr.TotalItemCount;
        for (int d = 0; d < count; d++) CellRefresh(d, mItemDataMgr.GetItemDataByIndex(d));
    }

    public void OnBeginDrag() { }

    public void OnDraging() { }

    /// <summary>At the end of a drag: a slow one settles on the nearest page, a flick turns to the neighbour it points at.</summary>
    public void OnEndDrag()
    {
        var list = ListView;
        var scroll = list?.ScrollRect;
        if (list == null || scroll == null) return;
        int nearest = list.CurSnapNearestItemIndex;
        var page = list.GetShownItemByItemIndex(nearest);
        if (page == null)
        {
            list.ClearSnapData();
            return;
        }
        float vx = scroll.Velocity.X;
        int target = nearest;
        if (MathF.Abs(vx) >= FlickSpeed)
        {
            float x = list.GetItemCornerPosInViewPort(page, ItemCornerEnum.LeftTop).X;
            if (vx > 0) target = x >= 0 ? nearest - 1 : nearest;
            else target = x > 0 ? nearest : nearest + 1;
        }
        // A flick past the first or last page stays on it.
        target = Math.Clamp(target, 0, Math.Max(PageCount - 1, 0));
        list.SetSnapTargetItemIndex(target);
    }
}
