using Engine;
using Ravo;

namespace RavoUI;

/// <summary>
/// A grid: each list item is a row template with <see cref="RowItems"/> holding the list view's
/// <c>mItemCountPerRow</c> cells; data index d sits in row d / n, cell d mod n. Clicks come from the cells.
/// </summary>
[ScriptVisible]
public class GridImp : ListViewBaseImp
{
    protected override int CellCount => ListView?.mItemCountPerRow ?? 1;

    protected override List<UITable?>? CellsOf(ListViewItem item) => item.GetComponent<RowItems>()?.mItemList;

    /// <summary>Rows needed for the data: the data count over the cells per row, rounded up.</summary>
    public int RowCount => ItemsFor(mItemDataMgr.TotalItemCount, CellCount);

    public override int DataIndex2ItemIndex(int dataIndex) => dataIndex / Math.Max(CellCount, 1);

    protected override int ItemIndex2DataIndex(int itemIndex) => itemIndex * Math.Max(CellCount, 1);

    public override void SetData(object?[]? datas)
    {
        mItemDataMgr.SetData(datas);
        mItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        if (list.ListViewInited) SetItemCount(mItemDataMgr.TotalItemCount, true);
        else list.InitListView(RowCount, ItemSource, null);
    }

    /// <summary>Takes a data count: the list gets its rows, and the shown rows are filled again.</summary>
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

    /// <summary>Inserts and fills the shown rows again where they stand: cells shift by one, rows do not move.</summary>
    public override void InsertData(object? data, int index)
    {
        mItemDataMgr.InsertData(data, index);
        SetItemCount(mItemDataMgr.TotalItemCount, false);
    }

    public override ListViewItem? OnGetItemByIndex(ListView listView, int row)
    {
        if (row < 0) return null;
        var item = GetListViewItemByIndex(null);
        if (item == null) return null;
        var rows = item.GetComponent<RowItems>();
        if (rows == null)
        {
            Log.Error("GridImp: the row template has no RowItems");
            return item;
        }
        rows.Init(item);
        int n = CellCount;
        FillCells(item, rows.mItemList, row * n, n);
        return item;
    }

    public override void OnPointerClick(ListViewItem? item) => Log.Error("GridImp请使用其他重载方法");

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
}
