using Engine;
using Ravo.Lua;

namespace RavoUI;

/// <summary>
/// One tree node: the script's table and its children (the values at 1..#table, read once when the node is
/// made, holes included as nil), with the node's selected children.
/// </summary>
[ScriptVisible]
public class TreeItemData
{
    public LuaTable? mTable;
    public List<object?> mChildItemDataList = new();
    public List<object?> mSelectedDataList = new();

    public TreeItemData(object? data)
    {
        mTable = data as LuaTable;
        if (mTable is { IsAlive: true })
        {
            int n = mTable.Length;
            mChildItemDataList.Capacity = n;
            for (int i = 1; i <= n; i++) mChildItemDataList.Add(mTable[i]);
        }
    }

    public object? Data => mTable;

    public int ChildCount => mChildItemDataList.Count;

    public void AddChild(object? data) => mChildItemDataList.Add(data);

    public object? GetChild(int index) => index < 0 || index >= mChildItemDataList.Count ? null : mChildItemDataList[index];

    public int IndexOf(object? data) => mChildItemDataList.IndexOf(data);

    /// <summary>Whether <paramref name="obj"/> is this node's table (the same Lua table, however often it crossed).</summary>
    public bool IsEqualData(object? obj) => mTable != null && mTable.Equals(obj);

    public object? FindFirstSelectData() => mSelectedDataList.Count > 0 ? mSelectedDataList[0] : null;

    public bool IsSelect(object? data) => mSelectedDataList.Contains(data);

    public object?[] SelectDataList => mSelectedDataList.ToArray();

    public void ClearAllSelect() => mSelectedDataList.Clear();

    public bool SelectData(object? data)
    {
        if (data == null || !mChildItemDataList.Contains(data) || mSelectedDataList.Contains(data)) return false;
        mSelectedDataList.Add(data);
        return true;
    }

    public void UnSelectData(object? data)
    {
        if (data != null) mSelectedDataList.Remove(data);
    }
}
