using System.Numerics;
using Engine;
using RavoUnits;

namespace RavoUI;

// Snapping: after a scroll the item nearest to the viewport's snap point (mViewPortSnapPivot) is brought to it
// (its own point given by mItemSnapPivot) with a critically damped spring, cut short within the finish
// threshold and never past the content's range. The nearest item is tracked while the list moves.
public partial class ListView
{
    // The spring needs a positive smoothing time; 0 (or less) means "as fast as possible".
    const float MinSmoothTime = 0.0001f;

    [NonSerialized] public int mLeftSnapUpdateExtraCount = 1;
    [NonSerialized] public SnapData mCurSnapData = new();
    [NonSerialized] public int mCurSnapNearestItemIndex = -1;
    [NonSerialized] public float mSmoothDumpVel;
    [NonSerialized] public Vector3 mLastSnapCheckPos = Vector3.Zero;
    [NonSerialized] public Callback<ListView, ListViewItem>? mOnSnapItemFinished;
    [NonSerialized] public Callback<ListView, ListViewItem>? mOnSnapNearestChanged;

    public int CurSnapNearestItemIndex => mCurSnapNearestItemIndex;

    /// <summary>Completes a running snap in this step.</summary>
    public void FinishSnapImmediately() => UpdateSnapMove(true);

    public void SetSnapTargetItemIndex(int itemIndex)
    {
        mCurSnapData.mSnapTargetIndex = itemIndex;
        mCurSnapData.mSnapStatus = SnapStatus.TargetHasSet;
        mCurSnapData.mIsForceSnapTo = true;
    }

    public void ClearSnapData() => mCurSnapData.Clear();

    /// <summary>Asks for one more nearest-item search even if the content stands still.</summary>
    public void ForceSnapUpdateCheck()
    {
        if (mLeftSnapUpdateExtraCount <= 0) mLeftSnapUpdateExtraCount = 1;
    }

    // The snap point of the viewport along the axis, from its head edge; and an item's fraction to its point.
    float ViewportSnapPoint()
    {
        float size = ViewPortSize;
        float pivot = mIsVertList ? mViewPortSnapPivot.Y : mViewPortSnapPivot.X;
        return Dir < 0 ? -(1 - pivot) * size : pivot * size;
    }

    float ItemSnapFraction()
    {
        float pivot = mIsVertList ? mItemSnapPivot.Y : mItemSnapPivot.X;
        return Dir < 0 ? 1 - pivot : pivot;
    }

    /// <summary>One snap step, run every frame (not immediate); nothing when snapping is off or nothing is shown.</summary>
    public void UpdateSnapMove(bool immediate)
    {
        if (!mItemSnapEnable || mItemList.Count == 0 || mContainerTrans == null || mScrollRect == null) return;
        var pos = mContainerTrans.AnchoredPosition3D;
        bool check = AxisOf(pos) != AxisOf(mLastSnapCheckPos);
        mLastSnapCheckPos = pos;
        if (!check && mLeftSnapUpdateExtraCount > 0)
        {
            mLeftSnapUpdateExtraCount--;
            check = true;
        }
        if (check) FindNearestItem();
        if (!CanSnap())
        {
            ClearSnapData();
            return;
        }
        float velocity = AxisOf(new Vector3(mScrollRect.Velocity, 0));
        UpdateCurSnapData();
        if (mCurSnapData.mSnapStatus != SnapStatus.SnapMoving) return;
        if (velocity != 0) mScrollRect.StopMovement();
        float old = mCurSnapData.mCurSnapVal;
        float smoothTime = MathF.Max(mSmoothDumpRate, MinSmoothTime);
        mCurSnapData.mCurSnapVal = Mathf.SmoothDamp(old, mCurSnapData.mTargetSnapVal, ref mSmoothDumpVel, smoothTime,
            float.PositiveInfinity, Time.UnscaledDeltaTime);
        bool finished = immediate || MathF.Abs(mCurSnapData.mTargetSnapVal - mCurSnapData.mCurSnapVal) < mSnapFinishThreshold;
        float moved = finished ? mCurSnapData.mTargetSnapVal - old : mCurSnapData.mCurSnapVal - old;
        if (finished) mCurSnapData.mSnapStatus = SnapStatus.SnapMoveFinish;
        SetContentPos(ClampToContentRange(AxisOf(pos) + moved));
        // Reported once the content stands on the target.
        if (finished && mOnSnapItemFinished != null && GetShownItemByItemIndex(mCurSnapNearestItemIndex) is { } item)
            mOnSnapItemFinished(this, item);
    }

    void FindNearestItem()
    {
        float dir = Dir, view = ViewportSnapPoint(), fraction = ItemSnapFraction();
        ItemEdges(mItemList[0], out float head, out _);
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < mItemList.Count; i++)
        {
            var item = mItemList[i];
            float size = item.ItemSize;
            float distance = MathF.Abs(view - (head + dir * size * fraction));
            if (distance >= best) break;
            best = distance;
            nearest = i;
            head += dir * (size + item.Padding);
        }
        if (nearest < 0) return;
        var found = mItemList[nearest];
        if (found.ItemIndex == mCurSnapNearestItemIndex) return;
        mCurSnapNearestItemIndex = found.ItemIndex;
        mOnSnapNearestChanged?.Invoke(this, found);
    }

    /// <summary>Fills every shown item's distance to the viewport's snap point (how far the content must move).</summary>
    public void UpdateAllShownItemSnapData()
    {
        int count = mItemList.Count;
        if (count == 0 || mViewPortRectTransform == null) return;
        float dir = Dir, view = ViewportSnapPoint(), fraction = ItemSnapFraction();
        ItemEdges(mItemList[0], out float head, out _);
        for (int i = 0; i < count; i++)
        {
            var item = mItemList[i];
            float size = item.ItemSize;
            item.mDistanceWithViewPortSnapCenter = view - (head + dir * size * fraction);
            head += dir * (size + item.Padding);
        }
    }

    /// <summary>Whether a snap may run now: no drag or scroll-bar press, something to scroll, and slow enough.</summary>
    public bool CanSnap()
    {
        if (mIsDraging || (mScrollBarClickEventListener != null && mScrollBarClickEventListener.IsPressd)) return false;
        if (mContainerTrans == null || mScrollRect == null) return false;
        var content = mContainerTrans.Rect.size;
        if (mIsVertList ? ViewPortHeight >= content.Y : ViewPortWidth >= content.X) return false;
        var v = mScrollRect.Velocity;
        float speed = MathF.Abs(mIsVertList ? v.Y : v.X);
        if (speed > mSnapVecThreshold) return false;
        if (speed < 2) return true;
        var c = mContainerTrans.AnchoredPosition3D;
        var corners = mViewPortRectLocalCorners;
        const float pull = 3;
        return mArrangeType switch
        {
            ListItemArrangeType.TopToBottom => !(c.Y < -pull || c.Y > corners[0].Y + content.Y + pull),
            ListItemArrangeType.BottomToTop => !(c.Y > pull || c.Y < corners[1].Y - content.Y - pull),
            ListItemArrangeType.LeftToRight => !(c.X > pull || c.X < corners[2].X - content.X - pull),
            _ => !(c.X < -pull || c.X > corners[0].X + content.X + pull),
        };
    }

    // The content's coordinate kept within its range (the lower bound wins when the range is empty).
    float ClampToContentRange(float value)
    {
        var content = mContainerTrans!.Rect.size;
        var corners = mViewPortRectLocalCorners;
        float min, max;
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom: min = 0; max = corners[0].Y + content.Y; break;
            case ListItemArrangeType.BottomToTop: min = corners[1].Y - content.Y; max = 0; break;
            case ListItemArrangeType.LeftToRight: min = corners[2].X - content.X; max = 0; break;
            default: min = 0; max = corners[0].X + content.X; break;
        }
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>Chooses or keeps the snap target: the nearest item unless a target set from outside is being reached.</summary>
    public void UpdateCurSnapData()
    {
        if (mItemList.Count == 0)
        {
            mCurSnapData.Clear();
            return;
        }
        var data = mCurSnapData;
        switch (data.mSnapStatus)
        {
            case SnapStatus.TargetHasSet:
                StartSnapMove();
                return;
            case SnapStatus.SnapMoving:
                if (data.mSnapTargetIndex == mCurSnapNearestItemIndex || data.mIsForceSnapTo) return;
                data.mSnapStatus = SnapStatus.NoTargetSet;
                break;
            case SnapStatus.SnapMoveFinish:
                if (data.mSnapTargetIndex == mCurSnapNearestItemIndex) return;
                data.mSnapStatus = SnapStatus.NoTargetSet;
                break;
        }
        int candidate = mCurSnapNearestItemIndex;
        if (GetShownItemByItemIndex(candidate) == null) return;
        data.mIsForceSnapTo = false;
        data.mSnapStatus = SnapStatus.TargetHasSet;
        data.mSnapTargetIndex = candidate;
        StartSnapMove();
    }

    void StartSnapMove()
    {
        var item = GetShownItemByItemIndex(mCurSnapData.mSnapTargetIndex);
        if (item == null)
        {
            ClearSnapData();
            return;
        }
        UpdateAllShownItemSnapData();
        mCurSnapData.mSnapStatus = SnapStatus.SnapMoving;
        mCurSnapData.mTargetSnapVal = item.mDistanceWithViewPortSnapCenter;
        mCurSnapData.mCurSnapVal = 0;
        // A new move starts from rest, not with what was left of the previous one.
        mSmoothDumpVel = 0;
    }

    /// <summary>A viewport snap pivot that lines the shown item up with the head edge; false when it is not shown.</summary>
    public bool CalculateRunTimeViewPortSnapPivot(int itemIndex, out Vector2 pivot)
    {
        pivot = Vector2.Zero;
        if (!mListViewInited || mItemList.Count == 0 || mViewPortRectTransform == null) return false;
        var item = GetShownItemByItemIndex(itemIndex);
        if (item == null) return false;
        var size = item.CachedRectTransform.Rect.size;
        if (!mIsVertList)
        {
            float w = ViewPortWidth;
            pivot = mArrangeType == ListItemArrangeType.LeftToRight ? Vector2.Zero : new Vector2(w > 0 ? 1 - size.X / w : 0, 0);
            return true;
        }
        float h = ViewPortHeight;
        float padding = mItemPoolDict.TryGetValue(item.ItemPrefabName ?? "", out var pool) ? pool.mPadding : item.Padding;
        float a = h > 0 ? 1 - (size.Y + padding) / (2 * h) : 0;
        pivot = mArrangeType == ListItemArrangeType.TopToBottom ? new Vector2(0, a) : new Vector2(0, 1 - a);
        return true;
    }
}
