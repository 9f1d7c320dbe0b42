using Engine;
using Ravo;

namespace RavoUI;

/// <summary>
/// A grid: each list item is a row template with <see cref="RowItems"/> holding the list view's
/// <c>mItemCountPerRow</c> cells; data index d sits in row d / n, cell d mod n. Clicks come from the cells.
/// </summary>
[ScriptVisible]
public class GridImp : CellListImp
{
    protected override int CellCount => ListView?.mItemCountPerRow ?? 1;

    protected override List<UITable?>? CellsOf(ListViewItem item) => item.GetComponent<RowItems>()?.mItemList;

    /// <summary>Rows needed for the data: the data count over the cells per row, rounded up.</summary>
    public int RowCount => ItemsFor(mItemDataMgr.TotalItemCount, CellCount);

    public override void SetData(object?[]? datas)
    {
        mItemDataMgr.SetData(datas);
        mItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        if (list.ListViewInited) SetItemCount(mItemDataMgr.TotalItemCount, true);
        else list.InitListView(RowCount, ItemSource, null);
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
}
