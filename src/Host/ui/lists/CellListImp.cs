using Engine;
using Ravo;

namespace RavoUI;

/// <summary>
/// What grids and pages share: each list item holds <see cref="ListViewBaseImp.CellCount"/> cells, data index d sits
/// in item d / n, cell d mod n; items are found, filled, refreshed and clicked by data index.
/// </summary>
[ScriptHidden]
public abstract class CellListImp : ListViewBaseImp
{
    public override int DataIndex2ItemIndex(int dataIndex) => dataIndex / Math.Max(CellCount, 1);

    protected override int ItemIndex2DataIndex(int itemIndex) => itemIndex * Math.Max(CellCount, 1);

    /// <summary>Takes a data count: the list gets its items, and the shown ones are filled again.</summary>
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

    /// <summary>Inserts and fills the shown items again where they stand: cells shift by one, items do not move.</summary>
    public override void InsertData(object? data, int index)
    {
        mItemDataMgr.InsertData(data, index);
        SetItemCount(mItemDataMgr.TotalItemCount, false);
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
}
