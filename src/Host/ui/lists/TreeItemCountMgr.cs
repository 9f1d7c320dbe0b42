using Engine;

namespace RavoUI;

/// <summary>
/// Maps the tree's rows to (node, child): one row group per node, in node order, with row ranges recomputed
/// once after any change and the last lookup cached, since scrolling asks for neighbouring rows.
/// </summary>
[ScriptVisible]
public class TreeItemCountMgr
{
    public List<TreeItemCountData> mTreeItemDataList = new();
    public TreeItemCountData? mLastQueryResult;
    public bool mIsDirty = true;

    public void AddTreeItem(TreeItemData? data, bool isExpand)
    {
        mTreeItemDataList.Add(new TreeItemCountData { mTreeItemIndex = mTreeItemDataList.Count, treeItemData = data, mIsExpand = isExpand });
        mIsDirty = true;
    }

    /// <summary>Inserts at <paramref name="index"/>, clamped into the list, and renumbers the nodes after it.</summary>
    public void InsertTreeItem(TreeItemData? data, int index, bool isExpand)
    {
        index = Math.Clamp(index, 0, mTreeItemDataList.Count);
        mTreeItemDataList.Insert(index, new TreeItemCountData { treeItemData = data, mIsExpand = isExpand });
        for (int i = index; i < mTreeItemDataList.Count; i++) mTreeItemDataList[i].mTreeItemIndex = i;
        mIsDirty = true;
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= mTreeItemDataList.Count) return;
        mTreeItemDataList.RemoveAt(index);
        mIsDirty = true;
    }

    public void Clear()
    {
        mTreeItemDataList.Clear();
        mLastQueryResult = null;
        mIsDirty = true;
    }

    public TreeItemCountData? GetTreeItem(int treeIndex) => treeIndex < 0 || treeIndex >= mTreeItemDataList.Count ? null : mTreeItemDataList[treeIndex];

    public void SetItemExpand(int treeIndex, bool isExpand)
    {
        var g = GetTreeItem(treeIndex);
        if (g == null) return;
        g.mIsExpand = isExpand;
        mIsDirty = true;
    }

    public void ToggleItemExpand(int treeIndex)
    {
        var g = GetTreeItem(treeIndex);
        if (g == null) return;
        g.mIsExpand = !g.mIsExpand;
        mIsDirty = true;
    }

    public bool IsTreeItemExpand(int treeIndex) => GetTreeItem(treeIndex)?.mIsExpand ?? false;

    public int TreeViewItemCount => mTreeItemDataList.Count;

    public void UpdateAllTreeItemDataIndex()
    {
        if (!mIsDirty) return;
        mIsDirty = false;
        mLastQueryResult = null;
        int next = 0;
        for (int i = 0; i < mTreeItemDataList.Count; i++)
        {
            var g = mTreeItemDataList[i];
            g.mTreeItemIndex = i;
            g.mBeginIndex = next;
            g.mEndIndex = next + (g.mIsExpand ? g.ChildCount : 0);
            next = g.mEndIndex + 1;
        }
    }

    /// <summary>The number of rows: every node plus the children of the expanded ones.</summary>
    public int GetTotalItemAndChildCount()
    {
        if (mTreeItemDataList.Count == 0) return 0;
        UpdateAllTreeItemDataIndex();
        return mTreeItemDataList[^1].mEndIndex + 1;
    }

    /// <summary>The row group holding <paramref name="row"/>, or null past the rows.</summary>
    public TreeItemCountData? QueryTreeItemByTotalIndex(int row)
    {
        if (row < 0 || mTreeItemDataList.Count == 0) return null;
        UpdateAllTreeItemDataIndex();
        var last = mLastQueryResult;
        if (last != null && row >= last.mBeginIndex && row <= last.mEndIndex) return last;
        int lo = 0, hi = mTreeItemDataList.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var g = mTreeItemDataList[mid];
            if (row < g.mBeginIndex) hi = mid - 1;
            else if (row > g.mEndIndex) lo = mid + 1;
            else return mLastQueryResult = g;
        }
        return null;
    }
}
