using Engine;
using Ravo;

namespace RavoUI;

// Layouts whose items hold several cells (grid rows, pages): data index d lives in item d / n, cell d mod n.
// The shared steps live here so the grid and the pages differ only in how they count and fill.
public partial class ListViewBaseImp
{
    /// <summary>The cells of a row or page item; null for the plain layouts.</summary>
    protected virtual List<UITable?>? CellsOf(ListViewItem item) => null;

    /// <summary>Cells per item; 1 for the plain layouts.</summary>
    protected virtual int CellCount => 1;

    static int Per(int n) => n < 1 ? 1 : n;

    protected static int ItemsFor(int dataCount, int n) => (dataCount + Per(n) - 1) / Per(n);

    protected UITable? CellTable(ListViewItem? item, int cell)
    {
        if (item == null || cell < 0) return null;
        var cells = CellsOf(item);
        return cells != null && cell < cells.Count ? cells[cell] : null;
    }

    /// <summary>Fills cell c of an item with data[first + c] while data exists and hides the rest.</summary>
    protected void FillCells(ListViewItem item, List<UITable?> cells, int first, int count)
    {
        int total = mItemDataMgr.TotalItemCount;
        for (int c = 0; c < count; c++)
        {
            var cell = c < cells.Count ? cells[c] : null;
            if (cell == null) continue;
            int d = first + c;
            var data = d < total ? mItemDataMgr.GetItemDataByIndex(d) : null;
            if (data == null)
            {
                cell.Node.SetActive(false);
                continue;
            }
            cell.Node.SetActive(true);
            item.OnItemDataChange?.Invoke(cell, data);
        }
        for (int c = count; c < cells.Count; c++) cells[c]?.Node.SetActive(false);
    }

    /// <summary>A click on cell <paramref name="c"/> of a row or page: selection and the script's click, only when the item has a click callback.</summary>
    protected void CellClick(ListViewItem? item, UITable? cell, int c)
    {
        if (item == null) return;
        int d = c + item.ItemIndex * Per(CellCount);
        var data = mItemDataMgr.GetItemDataByIndex(d);
        // Scripts rely on cells selecting only when they listen for clicks.
        if (!HasScriptClick(item)) return;
        CellSelectChange(item, cell, c, data);
        item.OnItemClick?.Invoke(cell, data);
    }

    // Items carry this implementation's click wrappers: "set" means the script's callback behind the wrapper is.
    bool HasScriptClick(ListViewItem item)
    {
        var click = item.OnItemClick;
        if (click == null) return false;
        if (click == _click0) return OnItemClick != null;
        if (click == _click1) return OnItemClick2 != null;
        if (click == _click2) return OnItemClick3 != null;
        return true;
    }

    static void NotifyCell(ListViewItem? item, UITable? cell, object? data, bool selected) => item?.OnItemSelectChange?.Invoke(cell, data, selected);

    /// <summary>The selection rules of a plain item click, with the previous selection located by row and cell.</summary>
    protected void CellSelectChange(ListViewItem item, UITable? cell, int c, object? data)
    {
        var list = ListView;
        if (list == null) return;
        var mode = list.mSelectType;
        if (mode == SelectEnum.None) return;
        if (mode != SelectEnum.Single && mode != SelectEnum.SingleAndCancel)
        {
            if (mItemDataMgr.IsSelect(data))
            {
                mItemDataMgr.UnSelectData(data);
                NotifyCell(item, cell, data, false);
            }
            else if (mItemDataMgr.SelectData(data)) NotifyCell(item, cell, data, true);
            return;
        }
        int n = Per(CellCount);
        var prev = mItemDataMgr.FindFirstSelectData();
        int prevIndex = prev == null ? -1 : mItemDataMgr.GetIndexByItemData(prev);
        var prevItem = prevIndex < 0 ? null : list.GetShownItemByItemIndex(prevIndex / n);
        int prevCell = prevIndex < 0 ? -1 : prevIndex % n;
        bool same = prevItem == item && prevCell == c;
        if (mode == SelectEnum.Single)
        {
            if (same) return;
            mItemDataMgr.ClearAllSelect();
            if (prevCell >= 0) NotifyCell(prevItem, CellTable(prevItem, prevCell), prev, false);
        }
        else
        {
            if (same && mItemDataMgr.IsSelect(prev))
            {
                mItemDataMgr.ClearAllSelect();
                NotifyCell(item, cell, prev, false);
                return;
            }
            if (prevCell >= 0) NotifyCell(prevItem, CellTable(prevItem, prevCell), prev, false);
            mItemDataMgr.ClearAllSelect();
        }
        if (mItemDataMgr.SelectData(data)) NotifyCell(item, cell, data, true);
    }

    protected void CellSimulateClick(int dataIndex)
    {
        int n = Per(CellCount);
        var item = ListView?.GetShownItemByItemIndex(dataIndex / n);
        if (item != null) CellClick(item, CellTable(item, dataIndex % n), dataIndex % n);
    }

    protected void CellRecycled(ListViewItem item)
    {
        if (item.ItemIndex < 0) return;
        int n = Per(CellCount);
        for (int c = 0; c < n; c++)
        {
            var data = mItemDataMgr.GetItemDataByIndex(item.ItemIndex * n + c);
            if (data != null) item.OnItemRecycled?.Invoke(CellTable(item, c), data);
        }
    }

    /// <summary>Calls the fill callback of the shown cell of one data index.</summary>
    protected void CellRefresh(int dataIndex, object? data)
    {
        int n = Per(CellCount);
        var item = ListView?.GetShownItemByItemIndex(dataIndex / n);
        if (item == null) return;
        var cell = CellTable(item, dataIndex % n);
        if (cell != null) item.OnItemDataChange?.Invoke(cell, data);
    }
}
