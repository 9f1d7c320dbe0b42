/*
 * Keeps a tree's nodes in a list that runs parallel to the count manager's row groups: position i
 * names the same node in both, so nodes enter through AddNode or InsertData and leave through
 * RemoveNodeAt, or all go in SetData. TreeImp calls the data methods first and then reads the new
 * row count from the count manager. Lookups by value scan the nodes in order and yield -1 on a
 * miss, which the bounds check in GetItemWrapDataByIndex turns into null, so selection calls for
 * unknown values do nothing.
 */
using Engine;

namespace RavoUI;

/// <summary>
/// The tree view's data: one <see cref="TreeItemData"/> per node (nodes are found by their Lua table), kept in
/// step with the count manager's row groups. Only children are selected; their selection lives in the nodes.
/// </summary>
[ScriptVisible]
public class TreeItemDataMgr : ItemDataMgr
{
    /// <summary>
    /// Hides the base class's list of the same name: code holding this object as an ItemDataMgr and
    /// reading the field gets the base's list, not these nodes.
    /// </summary>
    public new List<TreeItemData> mItemDataList = new();
    public TreeItemCountMgr? mTreeItemCountMgr;

    public override void SetData(object?[]? datas)
    {
        // A null array leaves the nodes, and any waiting refresh callback, as they were.
        if (datas == null)
        {
            Log.Error("传入的 datas 不能为空");
            return;
        }
        mItemDataList.Clear();
        mTreeItemCountMgr?.Clear();
        // Null elements still become childless nodes here, so node positions match the array's;
        // AppendData and InsertData skip null instead.
        for (int i = 0; i < datas.Length; i++) AddNode(datas[i], true);
        if (mIsWaittingRefreshData)
        {
            // Flag and callback are cleared before the call, so a callback that requests another
            // refresh does not have its new request wiped. It runs before TreeImp passes the new
            // row count to the list view.
            mIsWaittingRefreshData = false;
            var done = mOnRefreshFinished;
            mOnRefreshFinished = null;
            done?.Invoke();
        }
    }

    // New nodes after the first data set come collapsed; a fresh data set shows everything.
    void AddNode(object? data, bool isExpand)
    {
        var node = new TreeItemData(data);
        mItemDataList.Add(node);
        mTreeItemCountMgr?.AddTreeItem(node, isExpand);
    }

    public override void AppendMoreDataList(object?[]? datas)
    {
        if (datas == null) return;
        for (int i = 0; i < datas.Length; i++) AddNode(datas[i], false);
        if (mIsWaitLoadingMoreData)
        {
            mIsWaitLoadingMoreData = false;
            var done = mOnLoadMoreFinished;
            mOnLoadMoreFinished = null;
            done?.Invoke();
        }
    }

    public override void AppendData(object? data)
    {
        if (data != null) AddNode(data, false);
    }

    /// <summary>Inserts a collapsed node at <paramref name="index"/>, clamped into the list.</summary>
    public override void InsertData(object? data, int index)
    {
        if (data == null) return;
        index = Math.Clamp(index, 0, mItemDataList.Count);
        var node = new TreeItemData(data);
        mItemDataList.Insert(index, node);
        mTreeItemCountMgr?.InsertTreeItem(node, index, false);
    }

    /// <summary>Removes each element's node; an element no node holds is passed over.</summary>
    public override void RemoveDataList(object?[]? datas)
    {
        if (datas == null) return;
        for (int i = 0; i < datas.Length; i++)
        {
            // Looked up afresh for each element because a removal shifts later nodes: removing A
            // and C from A, B, C takes index 0, then index 1.
            int idx = GetIndexByItemData(datas[i]);
            if (idx < 0) continue;
            Log.Info("idx " + idx);
            RemoveNodeAt(idx);
        }
    }

    public override void RemoveData(object? data)
    {
        if (data == null) return;
        int idx = GetIndexByItemData(data);
        if (idx >= 0) RemoveNodeAt(idx);
    }

    /// <summary>
    /// The node's selection goes with it, as it is stored in the node; the count manager renumbers
    /// the remaining rows at its next query.
    /// </summary>
    void RemoveNodeAt(int idx)
    {
        mItemDataList.RemoveAt(idx);
        mTreeItemCountMgr?.RemoveAt(idx);
    }

    /// <summary>
    /// Returns the TreeItemData wrapper, not the script's table.
    /// </summary>
    public override object? GetItemDataByIndex(int index) => GetItemWrapDataByIndex(index);

    public TreeItemData? GetItemWrapDataByIndex(int index) => index < 0 || index >= mItemDataList.Count ? null : mItemDataList[index];

    public override int GetIndexByItemData(object? data)
    {
        if (data == null) return -1;
        for (int i = 0; i < mItemDataList.Count; i++)
            if (mItemDataList[i].IsEqualData(data)) return i;
        return -1;
    }

    public TreeItemData? GetItemWrapDataByItemData(object? data) => GetItemWrapDataByIndex(GetIndexByItemData(data));

    public override int TotalItemCount => mItemDataList.Count;

    /// <summary>The first node whose children hold <paramref name="childData"/>, and its place there; −1, −1 when none does.</summary>
    public int GetViewIndexByItemData(object? childData, out int childIndex)
    {
        // The result is a node position, not a list row: with expanded nodes [a, b] and [c], c
        // gives node 1, child 0, though its row is 4.
        if (childData != null)
        {
            for (int i = 0; i < mItemDataList.Count; i++)
            {
                int c = mItemDataList[i].IndexOf(childData);
                if (c < 0) continue;
                childIndex = c;
                return i;
            }
        }
        childIndex = -1;
        return -1;
    }

    public int GetChildIndexByChildData(int treeIndex, object? childData)
    {
        var node = GetItemWrapDataByIndex(treeIndex);
        return node == null || childData == null ? -1 : node.IndexOf(childData);
    }

    /// <summary>
    /// A value held by several nodes resolves to the first; the overloads taking treeIndex address
    /// a particular node.
    /// </summary>
    TreeItemData? NodeHolding(object? childData) => GetItemWrapDataByIndex(GetViewIndexByItemData(childData, out _));

    public override bool IsSelect(object? data) => IsChildSelect(data);

    public bool IsChildSelect(object? childData) => childData != null && NodeHolding(childData)?.IsSelect(childData) == true;

    public bool IsChildSelect(int treeIndex, object? childData) => childData != null && GetItemWrapDataByIndex(treeIndex)?.IsSelect(childData) == true;

    public override bool SelectData(object? data) => SelectChildData(data);

    /// <summary>
    /// False also when the child is already selected, so callers notify only on a real change.
    /// </summary>
    public bool SelectChildData(object? childData) => NodeHolding(childData)?.SelectData(childData) ?? false;

    public bool SelectChildData(int treeIndex, object? childData) => GetItemWrapDataByIndex(treeIndex)?.SelectData(childData) ?? false;

    public override void UnSelectData(object? data) => UnSelectChildData(data);

    public void UnSelectChildData(object? childData) => NodeHolding(childData)?.UnSelectData(childData);

    public void UnSelectChildData(int treeIndex, object? childData) => GetItemWrapDataByIndex(treeIndex)?.UnSelectData(childData);

    /// <summary>
    /// Goes by node order, then by selection order within the node, so a later pick in node 0 comes
    /// before an earlier one in node 2.
    /// </summary>
    public override object? FindFirstSelectData()
    {
        for (int i = 0; i < mItemDataList.Count; i++)
        {
            var first = mItemDataList[i].FindFirstSelectData();
            if (first != null) return first;
        }
        return null;
    }

    public override object?[] SelectDataList => AllSelectedChildDataList();

    public object?[] AllSelectedChildDataList()
    {
        var all = new List<object?>();
        for (int i = 0; i < mItemDataList.Count; i++) all.AddRange(mItemDataList[i].mSelectedDataList);
        return all.ToArray();
    }

    public object?[] SelectedChildDataListByTreeData(object? treeData) => GetItemWrapDataByItemData(treeData)?.SelectDataList ?? [];

    /// <summary>
    /// Raises no notification; TreeImp looks up the previous selection before calling this, since
    /// it can't be found afterwards.
    /// </summary>
    public void ClearAllChildSelect()
    {
        for (int i = 0; i < mItemDataList.Count; i++) mItemDataList[i].ClearAllSelect();
    }
}
