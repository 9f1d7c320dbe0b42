using Engine;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// A list implementation's data: the script's data objects in display order and the selected ones, with
/// one-shot completions for the next refresh and the next load of more data. Data objects are opaque script
/// values compared by equality (a Lua table is equal to itself however often it crosses).
/// </summary>
[ScriptVisible]
public class ItemDataMgr
{
    public List<object?> mItemDataList = new();
    public List<object?> mSelectedDataList = new();
    public RavoUnits.Callback? mOnRefreshFinished;
    public bool mIsWaittingRefreshData;
    public RavoUnits.Callback? mOnLoadMoreFinished;
    public bool mIsWaitLoadingMoreData;

    public virtual void SetData(object?[]? datas)
    {
        if (datas == null)
        {
            Log.Error("传入的 datas 不能为空");
            return;
        }
        mItemDataList.Clear();
        mItemDataList.AddRange(datas);
        if (mIsWaittingRefreshData)
        {
            mIsWaittingRefreshData = false;
            var done = mOnRefreshFinished;
            mOnRefreshFinished = null;
            done?.Invoke();
        }
    }

    public virtual void AppendMoreDataList(object?[]? datas)
    {
        if (datas == null) return;
        mItemDataList.AddRange(datas);
        if (mIsWaitLoadingMoreData)
        {
            mIsWaitLoadingMoreData = false;
            var done = mOnLoadMoreFinished;
            mOnLoadMoreFinished = null;
            done?.Invoke();
        }
    }

    public virtual void AppendData(object? data)
    {
        if (data != null) mItemDataList.Add(data);
    }

    /// <summary>Inserts at <paramref name="index"/>, clamped into the list (a script's index past the end appends).</summary>
    public virtual void InsertData(object? data, int index)
    {
        if (data == null) return;
        mItemDataList.Insert(Math.Clamp(index, 0, mItemDataList.Count), data);
    }

    /// <summary>Removes each element's first occurrence; data not in the list is passed over.</summary>
    public virtual void RemoveDataList(object?[]? datas)
    {
        if (datas == null) return;
        for (int i = 0; i < datas.Length; i++) mItemDataList.Remove(datas[i]);
    }

    /// <summary>Removes the first occurrence; data not in the list changes nothing.</summary>
    public virtual void RemoveData(object? data)
    {
        if (data != null) mItemDataList.Remove(data);
    }

    public virtual object? GetItemDataByIndex(int index) => index < 0 || index >= mItemDataList.Count ? null : mItemDataList[index];

    public virtual int GetIndexByItemData(object? data) => mItemDataList.IndexOf(data);

    public virtual int TotalItemCount => mItemDataList.Count;

    public virtual object? FindFirstSelectData() => mSelectedDataList.Count > 0 ? mSelectedDataList[0] : null;

    public virtual bool IsSelect(object? data) => mSelectedDataList.Contains(data);

    public virtual object?[] SelectDataList => mSelectedDataList.ToArray();

    public virtual void ClearAllSelect() => mSelectedDataList.Clear();

    public virtual bool SelectData(object? data)
    {
        if (data == null || !mItemDataList.Contains(data) || mSelectedDataList.Contains(data)) return false;
        mSelectedDataList.Add(data);
        return true;
    }

    public virtual void UnSelectData(object? data)
    {
        if (data != null) mSelectedDataList.Remove(data);
    }

    public void OnRequestRefreshDataList(RavoUnits.Callback? onReflushFinished)
    {
        mOnRefreshFinished = onReflushFinished;
        mIsWaittingRefreshData = true;
    }

    public void OnRequestLoadMoreDataList(RavoUnits.Callback? onLoadMoreFinished)
    {
        mOnLoadMoreFinished = onLoadMoreFinished;
        mIsWaitLoadingMoreData = true;
    }
}
