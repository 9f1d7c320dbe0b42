using Engine;
using Ravo;

namespace RavoUI;

/// <summary>
/// A two-level tree in a virtualised list: each node is a row, followed by a row per child while it is
/// expanded. Rows map to (node, child) through the count manager; a node row's data is the node's position
/// (a boxed integer), a child row's the child itself. Only children are selected. Main thread only.
/// </summary>
[ScriptVisible]
public class TreeImp : ListViewBaseImp
{
    [NonSerialized] public TreeItemDataMgr mTreeItemDataMgr = null!;
    [NonSerialized] public TreeItemCountMgr mTreeItemCountMgr = new();

    protected override ItemDataMgr CreateItemDataMgr()
    {
        mTreeItemDataMgr = new TreeItemDataMgr { mTreeItemCountMgr = mTreeItemCountMgr };
        return mTreeItemDataMgr;
    }

    protected override void Awake()
    {
        base.Awake();
        mTreeItemDataMgr.mTreeItemCountMgr = mTreeItemCountMgr;
    }

    public override ItemDataMgr ItemDataMgr => mTreeItemDataMgr;

    public TreeItemDataMgr TreeItemDataMgr => mTreeItemDataMgr;

    int RowCount => mTreeItemCountMgr.GetTotalItemAndChildCount();

    // ---- rows ----

    /// <summary>The child value of a child row, the node's position (boxed) of a node row, null past the rows.</summary>
    public object? GetItemDataByViewIndex(int index)
    {
        var g = mTreeItemCountMgr.QueryTreeItemByTotalIndex(index);
        if (g == null) return null;
        return g.IsChild(index) ? g.treeItemData?.GetChild(g.GetChildIndex(index)) : g.BoxedIndex;
    }

    /// <summary>
    /// The row of child <paramref name="childIndex"/> of node <paramref name="itemIndex"/>. For child 0 of a
    /// collapsed or childless node this is the row after the node (the next node's), so callers that need the
    /// child's own row check that it is shown first (<see cref="ShownChildRow"/>).
    /// </summary>
    public int ConvertToViewIndex(int itemIndex, int childIndex)
    {
        if (itemIndex < 0 || childIndex < 0 || itemIndex >= mTreeItemCountMgr.TreeViewItemCount) return -1;
        var g = mTreeItemCountMgr.GetTreeItem(itemIndex);
        if (g == null) return -1;
        mTreeItemCountMgr.UpdateAllTreeItemDataIndex();
        int c = g.ChildCount;
        if (childIndex == 0 || c == 0 || !g.mIsExpand) return g.mBeginIndex + 1;
        return g.mBeginIndex + 1 + Math.Min(childIndex, c);
    }

    // The row a child really occupies, or −1 when its node is collapsed or it is no child of that node.
    int ShownChildRow(int treeIndex, int childIndex)
    {
        var g = mTreeItemCountMgr.GetTreeItem(treeIndex);
        if (g == null || !g.mIsExpand || childIndex < 0 || childIndex >= g.ChildCount) return -1;
        mTreeItemCountMgr.UpdateAllTreeItemDataIndex();
        return g.mBeginIndex + 1 + childIndex;
    }

    ListViewItem? ShownRow(int row) => row < 0 ? null : ListView?.GetShownItemByItemIndex(row);

    public override ListViewItem? OnGetItemByIndex(ListView listView, int index)
    {
        if (index < 0) return null;
        var data = GetItemDataByViewIndex(index);
        if (data == null) return null;
        var item = GetListViewItemByIndex(data);
        item?.OnItemDataChange?.Invoke(item.UITable, data);
        return item;
    }

    public override void OnRecycled(ListViewItem item)
    {
        if (item.ItemIndex < 0) return;
        var data = GetItemDataByViewIndex(item.ItemIndex);
        if (data != null) item.OnItemRecycled?.Invoke(item.UITable, data);
    }

    // ---- data ----

    public override void SetData(object?[]? datas)
    {
        mTreeItemDataMgr.SetData(datas);
        mTreeItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        if (list.ListViewInited)
        {
            list.SetListItemCount(RowCount, true);
            list.RefreshAllShownItem();
        }
        else list.InitListView(RowCount, _itemSource, null);
    }

    public override void AppendMoreDataList(object?[]? datas)
    {
        mTreeItemDataMgr.AppendMoreDataList(datas);
        CountAndRefresh();
    }

    public override void AppendData(object? data)
    {
        mTreeItemDataMgr.AppendData(data);
        ListView?.SetListItemCount(RowCount, false);
    }

    public override void RemoveDataList(object?[]? datas)
    {
        mTreeItemDataMgr.RemoveDataList(datas);
        CountAndRefresh();
    }

    public override void RemoveData(object? data)
    {
        mTreeItemDataMgr.RemoveData(data);
        CountAndRefresh();
    }

    public override void InsertData(object? data, int index)
    {
        mTreeItemDataMgr.InsertData(data, index);
        var list = ListView;
        if (list == null) return;
        list.SetListItemCount(RowCount, false);
        list.RefreshAllShownItemWithFirstIndex(index + 1);
    }

    void CountAndRefresh()
    {
        var list = ListView;
        if (list == null) return;
        list.SetListItemCount(RowCount, false);
        list.RefreshAllShownItem();
    }

    /// <summary>Expands a collapsed node or collapses an expanded one; what is shown stays in place.</summary>
    public void ToggleItemExpand(int index)
    {
        if (mTreeItemCountMgr.GetTreeItem(index) == null) return;
        mTreeItemCountMgr.ToggleItemExpand(index);
        CountAndRefresh();
    }

    public bool IsTreeItemExpand(int treeIndex) => mTreeItemCountMgr.IsTreeItemExpand(treeIndex);

    /// <summary>
    /// Jumps to the node's own row, not its first child's: the header names what the rows below it are, and
    /// a collapsed node has no child row to land on.
    /// </summary>
    public override void ScrollToItemIndex(int itemIndex, float offset)
    {
        var g = mTreeItemCountMgr.GetTreeItem(itemIndex);
        if (g == null) return;
        mTreeItemCountMgr.UpdateAllTreeItemDataIndex();
        ListView?.MovePanelToItemIndex(g.mBeginIndex, offset);
    }

    /// <summary>Redraws the node row of the node whose table is <paramref name="data"/>, when it is shown.</summary>
    public override void RefreshItemByData(object? data)
    {
        int treeIndex = mTreeItemDataMgr.GetIndexByItemData(data);
        var g = mTreeItemCountMgr.GetTreeItem(treeIndex);
        if (g == null) return;
        mTreeItemCountMgr.UpdateAllTreeItemDataIndex();
        var item = ShownRow(g.mBeginIndex);
        item?.OnItemDataChange?.Invoke(item.UITable, data);
    }

    /// <summary>Redraws every shown row with its own row data (a node's position or a child).</summary>
    public override void RefreshAll()
    {
        var list = ListView;
        if (list == null) return;
        var items = list.mItemList;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var data = GetItemDataByViewIndex(item.ItemIndex);
            if (data != null) item.OnItemDataChange?.Invoke(item.UITable, data);
        }
    }

    public override ListViewItem? FindShownItemByItemIndex(int index)
    {
        Log.Error("此特性不支持该操作");
        return null;
    }

    public override UITable? FindShownItemUITableByItemIndex(int index)
    {
        Log.Error("此特性不支持该操作");
        return null;
    }

    // ---- clicks and selection ----

    public override void OnPointerClick(ListViewItem? item)
    {
        if (item == null) return;
        var data = GetItemDataByViewIndex(item.ItemIndex);
        ItemSelectChange(item, data);
        item.OnItemClick?.Invoke(item.UITable, data);
    }

    static void Notify(ListViewItem? item, object? data, bool selected) => item?.OnItemSelectChange?.Invoke(item.UITable, data, selected);

    // The list's selection rules over the nodes' children. A node row carries a boxed integer no node holds
    // as a child, so a click on it selects nothing.
    public override void ItemSelectChange(ListViewItem item, object? data)
    {
        var list = ListView;
        if (list == null) return;
        var mode = list.mSelectType;
        if (mode == SelectEnum.None) return;
        var mgr = mTreeItemDataMgr;
        if (mode is not (SelectEnum.Single or SelectEnum.SingleAndCancel))
        {
            if (mgr.IsChildSelect(data))
            {
                mgr.UnSelectChildData(data);
                Notify(item, data, false);
            }
            else if (mgr.SelectChildData(data)) Notify(item, data, true);
            return;
        }
        var prev = mgr.FindFirstSelectData();
        ListViewItem? prevItem = null;
        if (prev != null)
        {
            int node = mgr.GetViewIndexByItemData(prev, out int child);
            prevItem = ShownRow(ShownChildRow(node, child));
        }
        if (mode == SelectEnum.Single)
        {
            if (prevItem == item && prevItem != null) return;
            mgr.ClearAllChildSelect();
            Notify(prevItem, prev, false);
        }
        else
        {
            if (prevItem == item && prevItem != null && mgr.IsChildSelect(prev))
            {
                mgr.ClearAllChildSelect();
                Notify(item, prev, false);
                return;
            }
            Notify(prevItem, prev, false);
            mgr.ClearAllChildSelect();
        }
        if (mgr.SelectChildData(data)) Notify(item, data, true);
    }

    public override bool IsSelect(object? data) => mTreeItemDataMgr.IsChildSelect(data);

    public override bool SelectData(object? data)
    {
        Log.Error("操作无效，TreeItem 无法被选中，仅 TreeChildItem，请使用 SelectChildData 选中子数组中的数据>>>>>>>> ");
        return false;
    }

    public override void UnSelectData(object? data) => UnSelectChildData(mTreeItemDataMgr.GetViewIndexByItemData(data, out _), data);

    /// <summary>
    /// Selects a child of node <paramref name="treeIndex"/> as a click on its row would when that row is
    /// shown; quietly through the data when it is not (also when its node is collapsed).
    /// </summary>
    public bool SelectChildData(int treeIndex, object? childData)
    {
        var mgr = mTreeItemDataMgr;
        if (mgr.IsChildSelect(treeIndex, childData)) return true;
        int childIndex = mgr.GetChildIndexByChildData(treeIndex, childData);
        if (childIndex < 0) return false;
        // Not ConvertToViewIndex: for a collapsed node that is another node's row, and clicking it would
        // select the wrong thing.
        var item = ShownRow(ShownChildRow(treeIndex, childIndex));
        if (item == null) return mgr.SelectChildData(treeIndex, childData);
        OnPointerClick(item);
        return mgr.IsChildSelect(treeIndex, childData);
    }

    public void UnSelectChildData(int treeIndex, object? childData)
    {
        var mgr = mTreeItemDataMgr;
        if (!mgr.IsChildSelect(treeIndex, childData)) return;
        var item = ShownRow(ShownChildRow(treeIndex, mgr.GetChildIndexByChildData(treeIndex, childData)));
        if (item != null) OnPointerClick(item);
        else mgr.UnSelectChildData(treeIndex, childData);
    }
}
