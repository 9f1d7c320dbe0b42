using Engine;
namespace RavoUI;

/// <summary>
/// Sizes (padding included) and start positions of 100 consecutive items of a list. Start positions are
/// recomputed lazily from <see cref="mDirtyBeginIndex"/> on.
/// </summary>
[ScriptVisible]
public class ItemSizeGroup
{
    public float[] mItemSizeArray;
    public float[] mItemStartPosArray;
    public int mItemCount;
    /// <summary>First slot whose start position is stale; <see cref="ItemPosMgr.mItemMaxCountPerGroup"/> when none is.</summary>
    public int mDirtyBeginIndex = ItemPosMgr.mItemMaxCountPerGroup;
    public float mGroupSize;
    public float mGroupStartPos;
    public float mGroupEndPos;
    public int mGroupIndex;
    public float mItemDefaultSize;

    public ItemSizeGroup(int index, float itemDefaultSize)
    {
        const int n = ItemPosMgr.mItemMaxCountPerGroup;
        mGroupIndex = index;
        mItemDefaultSize = itemDefaultSize;
        mItemSizeArray = new float[n];
        mItemStartPosArray = new float[n];
        mItemCount = n;
        if (itemDefaultSize != 0)
        {
            Array.Fill(mItemSizeArray, itemDefaultSize);
            mGroupSize = itemDefaultSize * n;
            mDirtyBeginIndex = 0;
        }
    }

    public bool IsDirty => mDirtyBeginIndex < mItemCount;

    /// <summary>Stores a size; returns how much the group grew (0 when it already held that size).</summary>
    public float SetItemSize(int index, float size)
    {
        float old = mItemSizeArray[index];
        if (old == size) return 0;
        mItemSizeArray[index] = size;
        if (index < mDirtyBeginIndex) mDirtyBeginIndex = index;
        float change = size - old;
        mGroupSize += change;
        return change;
    }

    /// <summary>Uses the first <paramref name="count"/> slots; the group's size is the sum of the used ones.</summary>
    public void SetItemCount(int count)
    {
        if (mItemCount == count) return;
        // Slots coming back into use may hold positions from before later size changes.
        if (count > mItemCount && mDirtyBeginIndex > mItemCount) mDirtyBeginIndex = mItemCount;
        mItemCount = count;
        float sum = 0;
        for (int i = 0; i < count; i++) sum += mItemSizeArray[i];
        mGroupSize = sum;
    }

    public float GetItemStartPos(int index) => mGroupStartPos + mItemStartPosArray[index];

    public void UpdateAllItemStartPos()
    {
        if (mDirtyBeginIndex >= mItemCount) { mDirtyBeginIndex = ItemPosMgr.mItemMaxCountPerGroup; return; }
        int start = Math.Max(mDirtyBeginIndex, 1);
        for (int i = start; i < mItemCount; i++) mItemStartPosArray[i] = mItemStartPosArray[i - 1] + mItemSizeArray[i - 1];
        mDirtyBeginIndex = ItemPosMgr.mItemMaxCountPerGroup;
    }

    /// <summary>The used slot whose span [start, start + size] holds <paramref name="pos"/> (relative to the group's start), or -1.</summary>
    public int GetItemIndexByPos(float pos)
    {
        int low = 0, high = mItemCount - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            float start = mItemStartPosArray[mid], end = start + mItemSizeArray[mid];
            if (start <= pos && end >= pos) return mid;
            if (pos > end) low = mid + 1;
            else high = mid - 1;
        }
        return -1;
    }
}
