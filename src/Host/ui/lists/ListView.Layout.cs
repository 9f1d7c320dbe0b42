using System.Numerics;
using Engine;
using Engine.UI;

namespace RavoUI;

// Virtualisation and placement. Along the list's axis every position runs from 0 at the head edge of the
// content; Dir is the direction away from the head (-1 for top-to-bottom and right-to-left). With it the four
// arrangements share one step, one lay-out and one edge fit.
public partial class ListView
{
    const int MaxStepsPerPass = 9998;

    float Dir => mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -1f : 1f;

    float AxisOf(Vector3 v) => mIsVertList ? v.Y : v.X;

    float ContentPos => AxisOf(mContainerTrans!.AnchoredPosition3D);

    void SetContentPos(float value)
    {
        var p = mContainerTrans!.AnchoredPosition3D;
        if (mIsVertList) p.Y = value; else p.X = value;
        mContainerTrans.AnchoredPosition3D = p;
    }

    float ItemPos(ListViewItem item) => AxisOf(item.Node.LocalPosition);

    void PlaceItem(ListViewItem item, float pos)
    {
        item.CachedRectTransform.AnchoredPosition3D = mIsVertList
            ? new Vector3(item.StartPosOffset, pos, 0)
            : new Vector3(pos, item.StartPosOffset, 0);
    }

    // The viewport's head and tail edges along the axis, from its local corners taken at reset.
    void ViewportEdges(out float head, out float tail)
    {
        float low = AxisOf(mViewPortRectLocalCorners[0]), high = AxisOf(mViewPortRectLocalCorners[2]);
        if (Dir < 0) { head = high; tail = low; } else { head = low; tail = high; }
    }

    // An item's head and tail edges along the axis, in viewport coordinates.
    void ItemEdges(ListViewItem item, out float head, out float tail)
    {
        item.CachedRectTransform.GetWorldCorners(_cornerScratch);
        var toView = mViewPortRectTransform!.Node.WorldToLocal;
        float low = AxisOf(Vector3.Transform(_cornerScratch[0], toView));
        float high = AxisOf(Vector3.Transform(_cornerScratch[2], toView));
        if (Dir < 0) { head = high; tail = low; } else { head = low; tail = high; }
    }

    // ---- counts ----

    /// <summary>Changes the count; without <paramref name="resetPos"/> the shown items keep their place on screen.</summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        if (itemCount == mItemTotalCount) return;
        mCurSnapData.Clear();
        mItemTotalCount = itemCount;
        if (itemCount < 0) mSupportScrollBar = false;
        mItemPosMgr?.SetItemMaxCount(mSupportScrollBar ? itemCount : 0);
        if (itemCount == 0)
        {
            mCurReadyMaxItemIndex = mCurReadyMinItemIndex = 0;
            mNeedCheckNextMaxItem = mNeedCheckNextMinItem = false;
            RecycleAllItem();
            ClearAllTmpRecycledItem();
            UpdateContentSize();
            return;
        }
        mLeftSnapUpdateExtraCount = 1;
        mNeedCheckNextMaxItem = mNeedCheckNextMinItem = true;
        if (!resetPos && mItemList.Count > 0)
        {
            // An unbounded (negative) count has no last item to fall back to.
            if (itemCount > 0 && itemCount - 1 < ShownMaxItemIndex) MovePanelToItemIndex(itemCount - 1, 0);
            else
            {
                UpdateContentSize();
                UpdateAllShownItemsPos();
            }
            return;
        }
        MovePanelToItemIndex(0, 0);
    }

    // ---- content length ----

    public float GetContentPanelSize()
    {
        if (mSupportScrollBar)
        {
            float total = mItemPosMgr?.mTotalSize ?? 0;
            return total > 0 ? MathF.Max(total - mLastItemPadding, 0) : 0;
        }
        int count = mItemList.Count;
        if (count == 0) return 0;
        if (count == 1) return mItemList[0].ItemSize;
        float sum = 0;
        for (int i = 0; i < count - 1; i++) sum += mItemList[i].ItemSizeWithPadding;
        return sum + mItemList[count - 1].ItemSize;
    }

    public void UpdateContentSize()
    {
        if (mContainerTrans == null) return;
        float size = GetContentPanelSize();
        var now = mContainerTrans.Rect.size;
        if (mIsVertList) { if (now.Y != size) mContainerTrans.SetSizeWithCurrentAnchors(RectAxis.Vertical, size); }
        else if (now.X != size) mContainerTrans.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size);
    }

    // ---- the update pass ----

    /// <summary>Runs virtualisation steps until one changes nothing (at most 9,998), with the given look-ahead distances.</summary>
    public void UpdateListView(float distanceForRecycle0, float distanceForRecycle1, float distanceForNew0, float distanceForNew1)
    {
        if (mUseAppearInterval && isTweening)
        {
            double now = Time.ElapsedAsDouble;
            if (now < next_update_time) return;
            double previous = next_update_time;
            next_update_time = now + mRowColAppearInterval;
            if (previous == 0)
            {
                IsTweening = true;
                return;
            }
            IsTweening = UpdateStep(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1);
            if (isTweening) return;
        }
        mListUpdateCheckFrameCount++;
        for (int steps = 1; ; steps++)
        {
            if (steps > MaxStepsPerPass)
            {
                Log.Error(mIsVertList
                    ? "UpdateListView Vertical while loop " + 9999 + " times! something is wrong!"
                    : "UpdateListView  Horizontal while loop " + 9999 + " times! something is wrong!");
                break;
            }
            if (!UpdateStep(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1)) break;
        }
        if (!isAnimPlay) isAnimPlay = true;
    }

    /// <summary>One virtualisation step of a vertical list; true when it changed something.</summary>
    public bool UpdateForVertList(float distanceForRecycle0, float distanceForRecycle1, float distanceForNew0, float distanceForNew1) =>
        UpdateStep(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1);

    /// <summary>One virtualisation step of a horizontal list; true when it changed something.</summary>
    public bool UpdateForHorizontalList(float distanceForRecycle0, float distanceForRecycle1, float distanceForNew0, float distanceForNew1) =>
        UpdateStep(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1);

    bool UpdateStep(float recycle0, float recycle1, float new0, float new1)
    {
        if (mItemTotalCount == 0)
        {
            if (mItemList.Count > 0) RecycleAllItem();
            return false;
        }
        float dir = Dir;
        if (mItemList.Count == 0)
        {
            float p = MathF.Max(-dir * ContentPos, 0);
            int index = 0;
            float start = p;
            if (mSupportScrollBar) GetPlusItemIndexAndPosAtGivenPos(p, out index, out start);
            var first = GetNewItemByIndex(index);
            if (first == null) return false;
            RecordSize(first);
            mItemList.Add(first);
            PlaceItem(first, dir * start);
            UpdateContentSize();
            return true;
        }
        ViewportEdges(out float viewHead, out float viewTail);
        bool bothEndsFixed = mArrangeType == ListItemArrangeType.BottomToTop;

        var f = mItemList[0];
        ItemEdges(f, out float fHead, out float fTail);
        if (!mIsDraging && f.ItemCreatedCheckFrameCount != mListUpdateCheckFrameCount && -dir * (fTail - viewHead) > recycle0)
        {
            mItemList.RemoveAt(0);
            RecycleItemTmp(f);
            if (!mSupportScrollBar)
            {
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
            }
            return true;
        }

        var l = mItemList[^1];
        ItemEdges(l, out float lHead, out float lTail);
        if (!mIsDraging && l.ItemCreatedCheckFrameCount != mListUpdateCheckFrameCount && dir * (lHead - viewTail) > recycle1)
        {
            mItemList.RemoveAt(mItemList.Count - 1);
            RecycleItemTmp(l);
            if (!mSupportScrollBar)
            {
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
            }
            return true;
        }

        if (dir * (lTail - viewTail) < new1)
        {
            if (mCurReadyMaxItemIndex < l.ItemIndex)
            {
                mCurReadyMaxItemIndex = l.ItemIndex;
                mNeedCheckNextMaxItem = true;
            }
            int next = l.ItemIndex + 1;
            if (mCurReadyMaxItemIndex >= next || mNeedCheckNextMaxItem)
            {
                var item = GetNewItemByIndex(next);
                if (item != null)
                {
                    RecordSize(item);
                    mItemList.Add(item);
                    PlaceItem(item, ItemPos(l) + dir * (l.ItemSize + l.Padding));
                    UpdateContentSize();
                    CheckIfNeedUpdataItemPos();
                    if (next > mCurReadyMaxItemIndex) mCurReadyMaxItemIndex = next;
                    return true;
                }
                mNeedCheckNextMaxItem = false;
                if (!bothEndsFixed) mCurReadyMaxItemIndex = l.ItemIndex;
                CheckIfNeedUpdataItemPos();
            }
        }

        if (-dir * (fHead - viewHead) < new0)
        {
            if (f.ItemIndex < mCurReadyMinItemIndex)
            {
                mCurReadyMinItemIndex = f.ItemIndex;
                mNeedCheckNextMinItem = true;
            }
            int previous = f.ItemIndex - 1;
            if (previous < mCurReadyMinItemIndex && !mNeedCheckNextMinItem) return false;
            var item = GetNewItemByIndex(previous);
            if (item == null)
            {
                mNeedCheckNextMinItem = false;
                if (!bothEndsFixed) mCurReadyMinItemIndex = f.ItemIndex;
                return false;
            }
            RecordSize(item);
            mItemList.Insert(0, item);
            PlaceItem(item, ItemPos(f) - dir * (item.ItemSize + item.Padding));
            UpdateContentSize();
            CheckIfNeedUpdataItemPos();
            if (previous < mCurReadyMinItemIndex) mCurReadyMinItemIndex = previous;
            return true;
        }
        return false;
    }

    // Lays the shown items out again when the first or last one has left the content's range or the content's
    // end no longer matches the last ready item.
    void CheckIfNeedUpdataItemPos()
    {
        int count = mItemList.Count;
        if (count == 0) return;
        float dir = Dir;
        float len = GetContentPanelSize();
        var f = mItemList[0];
        var l = mItemList[count - 1];
        float fHead = ItemPos(f);
        float lEnd = dir * (ItemPos(l) + dir * l.ItemSize);
        if (-dir * fHead > 0 || (f.ItemIndex == mCurReadyMinItemIndex && fHead != 0)
            || len < lEnd || (l.ItemIndex == mCurReadyMaxItemIndex && len != lEnd))
            UpdateAllShownItemsPos();
    }

    /// <summary>
    /// Places the shown items one after another from the first one's recorded position and moves the content
    /// the other way, so nothing moves on screen. Under a held finger the scroll view's drag restarts from
    /// here and keeps the content's measured velocity.
    /// </summary>
    public void UpdateAllShownItemsPos()
    {
        int count = mItemList.Count;
        if (count == 0 || mContainerTrans == null) return;
        // The unscaled frame time, and no measurement without one: the first frame has none, and a time
        // scale of 0 must not stop a list the player drags.
        float dt = Time.UnscaledDeltaTime;
        bool measured = dt > 0;
        if (measured)
        {
            var moved = mContainerTrans.AnchoredPosition3D - mLastFrameContainerPos;
            mAdjustedVec = new Vector2(moved.X, moved.Y) / dt;
        }
        float dir = Dir;
        var first = mItemList[0];
        float start = mSupportScrollBar ? dir * GetItemPos(first.ItemIndex) : 0;
        float old = ItemPos(first);
        float pos = start;
        for (int i = 0; i < count; i++)
        {
            var item = mItemList[i];
            PlaceItem(item, pos);
            pos += dir * (item.ItemSize + item.Padding);
        }
        if (start - old != 0) SetContentPos(ContentPos - (start - old));
        if (mIsDraging && mPointerEventData != null && mScrollRect != null)
        {
            mScrollRect.OnBeginDrag(mPointerEventData);
            mScrollRect.RebuildLayout();
            if (measured)
            {
                mScrollRect.Velocity = mAdjustedVec;
                mNeedAdjustVec = true;
            }
        }
    }

    // ---- jumping ----

    /// <summary>Jumps so that the item's head edge is <paramref name="offset"/> (0 to the viewport size) inside the viewport's head edge.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        mScrollRect?.StopMovement();
        mCurSnapData.Clear();
        if (itemIndex < 0 || mItemTotalCount == 0 || mContainerTrans == null) return;
        float view = ViewPortSize;
        offset = Math.Clamp(offset, 0, MathF.Max(view, 0));
        float dir = Dir;
        float pos = dir * (MathF.Max(-dir * ContentPos, 0) + offset);
        RecycleAllItem();
        if (mItemTotalCount > 0 && itemIndex >= mItemTotalCount) itemIndex = mItemTotalCount - 1;
        var item = GetNewItemByIndex(itemIndex);
        if (item != null)
        {
            PlaceItem(item, pos);
            RecordSize(item);
            mItemList.Add(item);
            UpdateContentSize();
            UpdateListView(view + 100, view + 100, view, view);
            AdjustPanelPos();
        }
        ClearAllTmpRecycledItem();
    }

    // Closes a gap at either end after a jump: a list shorter than the viewport, or one whose first item sits
    // inside the viewport, starts at the head; a gap after the last item moves everything towards the tail.
    void AdjustPanelPos()
    {
        int count = mItemList.Count;
        if (count == 0) return;
        UpdateAllShownItemsPos();
        float dir = Dir;
        ViewportEdges(out float viewHead, out float viewTail);
        var f = mItemList[0];
        ItemEdges(f, out float fHead, out _);
        if (ViewPortSize >= GetContentPanelSize() || -dir * (fHead - viewHead) < 0)
        {
            SetContentPos(0);
            PlaceItem(f, 0);
            UpdateAllShownItemsPos();
            return;
        }
        // While the appear interval holds the fill back the last shown item is not the end of the list.
        if (mUseAppearInterval && isTweening) return;
        ItemEdges(mItemList[count - 1], out _, out float lTail);
        float gap = -dir * (lTail - viewTail);
        if (gap > 0)
        {
            PlaceItem(f, ItemPos(f) + dir * gap);
            UpdateAllShownItemsPos();
        }
    }

    // ---- refreshing ----

    /// <summary>Fills the shown items again from the item source, from the first shown index.</summary>
    public void RefreshAllShownItem()
    {
        if (mItemList.Count == 0) return;
        RefreshAllShownItemWithFirstIndex(mItemList[0].ItemIndex);
    }

    /// <summary>As many items as are shown, from <paramref name="firstItemIndex"/>, where the first shown one was.</summary>
    public void RefreshAllShownItemWithFirstIndex(int firstItemIndex)
    {
        int count = mItemList.Count;
        if (count == 0) return;
        float pos = ItemPos(mItemList[0]);
        RecycleAllItem();
        for (int i = 0; i < count; i++)
        {
            var item = GetNewItemByIndex(firstItemIndex + i);
            if (item == null) break;
            PlaceItem(item, pos);
            RecordSize(item);
            mItemList.Add(item);
        }
        UpdateContentSize();
        UpdateAllShownItemsPos();
        ClearAllTmpRecycledItem();
    }

    /// <summary>Shows <paramref name="firstItemIndex"/> at <paramref name="pos"/> (its position along the axis) and fills around it.</summary>
    public void RefreshAllShownItemWithFirstIndexAndPos(int firstItemIndex, Vector3 pos)
    {
        RecycleAllItem();
        var item = GetNewItemByIndex(firstItemIndex);
        if (item == null)
        {
            ClearAllTmpRecycledItem();
            return;
        }
        PlaceItem(item, AxisOf(pos));
        RecordSize(item);
        mItemList.Add(item);
        UpdateContentSize();
        UpdateAllShownItemsPos();
        UpdateListView(mDistanceForRecycle0, mDistanceForRecycle1, mDistanceForNew0, mDistanceForNew1);
        ClearAllTmpRecycledItem();
    }

    /// <summary>Fills one shown item again (a new item from the source in its place).</summary>
    public void RefreshItemByItemIndex(int itemIndex)
    {
        int count = mItemList.Count;
        if (count == 0) return;
        int first = mItemList[0].ItemIndex;
        if (itemIndex < first || itemIndex > mItemList[count - 1].ItemIndex) return;
        int i = itemIndex - first;
        var old = mItemList[i];
        float pos = ItemPos(old);
        RecycleItemTmp(old);
        var item = GetNewItemByIndex(itemIndex);
        if (item == null)
        {
            // The old item is given back already: out of the list with it, or the refresh would give it back twice.
            mItemList.RemoveAt(i);
            if (mItemList.Count > 0) RefreshAllShownItemWithFirstIndex(first);
            else ClearAllTmpRecycledItem();
            return;
        }
        mItemList[i] = item;
        PlaceItem(item, pos);
        OnItemSizeChangedImmediate(itemIndex);
        ClearAllTmpRecycledItem();
    }
}
