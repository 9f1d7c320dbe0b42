using Engine;
namespace RavoUI;

/// <summary>
/// Every item's size along a list's axis, in groups of 100, so that a size change marks only its own group and
/// the groups after it stale, and a lookup by position is a binary search over the groups and then inside one.
/// </summary>
[ScriptVisible]
public class ItemPosMgr
{
    public const int mItemMaxCountPerGroup = 100;

    public List<ItemSizeGroup> mItemSizeGroupList = new();
    /// <summary>First group whose positions are stale.</summary>
    public int mDirtyBeginIndex = int.MaxValue;
    public float mTotalSize;
    public float mItemDefaultSize = 20;

    public ItemPosMgr(float itemDefaultSize) => mItemDefaultSize = itemDefaultSize;

    public ItemPosMgr() { }

    public void SetItemMaxCount(int maxCount)
    {
        if (maxCount < 0) maxCount = 0;
        mDirtyBeginIndex = 0;
        mTotalSize = 0;
        int last = maxCount % mItemMaxCountPerGroup;
        int needed = maxCount / mItemMaxCountPerGroup;
        if (last > 0) needed++;
        else last = mItemMaxCountPerGroup;
        var groups = mItemSizeGroupList;
        if (groups.Count > needed) groups.RemoveRange(needed, groups.Count - needed);
        while (groups.Count < needed) groups.Add(new ItemSizeGroup(groups.Count, mItemDefaultSize));
        for (int i = 0; i < needed; i++)
        {
            groups[i].SetItemCount(i == needed - 1 ? last : mItemMaxCountPerGroup);
            mTotalSize += groups[i].mGroupSize;
        }
    }

    public void SetItemSize(int itemIndex, float size)
    {
        int g = itemIndex / mItemMaxCountPerGroup;
        if (itemIndex < 0 || g >= mItemSizeGroupList.Count) return;
        float change = mItemSizeGroupList[g].SetItemSize(itemIndex % mItemMaxCountPerGroup, size);
        if (change != 0 && g < mDirtyBeginIndex) mDirtyBeginIndex = g;
        mTotalSize += change;
    }

    public float GetItemPos(int itemIndex)
    {
        Update(true);
        int g = itemIndex / mItemMaxCountPerGroup;
        if (itemIndex < 0 || g >= mItemSizeGroupList.Count) return 0;
        return mItemSizeGroupList[g].GetItemStartPos(itemIndex % mItemMaxCountPerGroup);
    }

    /// <summary>The item whose span holds <paramref name="pos"/> and its start; index 0, position 0 when none does.</summary>
    public void GetItemIndexAndPosAtGivenPos(float pos, out int index, out float itemPos)
    {
        Update(true);
        index = 0;
        itemPos = 0;
        var groups = mItemSizeGroupList;
        int low = 0, high = groups.Count - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            var group = groups[mid];
            if (group.mGroupStartPos <= pos && group.mGroupEndPos >= pos)
            {
                int slot = group.GetItemIndexByPos(pos - group.mGroupStartPos);
                if (slot < 0) return;
                index = slot + mid * mItemMaxCountPerGroup;
                itemPos = group.GetItemStartPos(slot);
                return;
            }
            if (pos > group.mGroupEndPos) low = mid + 1;
            else high = mid - 1;
        }
    }

    /// <summary>Recomputes stale positions; without <paramref name="updateAll"/> at most two groups (the per-frame share).</summary>
    public void Update(bool updateAll)
    {
        var groups = mItemSizeGroupList;
        int count = groups.Count;
        if (count == 0 || mDirtyBeginIndex >= count) return;
        int done = 0;
        for (int i = mDirtyBeginIndex; i < count; i++)
        {
            var group = groups[i];
            done++;
            mDirtyBeginIndex++;
            group.UpdateAllItemStartPos();
            group.mGroupStartPos = i == 0 ? 0 : groups[i - 1].mGroupEndPos;
            group.mGroupEndPos = group.mGroupStartPos + group.mGroupSize;
            if (!updateAll && done > 1) return;
        }
    }
}
