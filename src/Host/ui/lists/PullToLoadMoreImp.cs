using Engine;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// A top-to-bottom list with one item more than its data: the loading tip at the end. Pulling the last data
/// item at least <see cref="loadingTipItemHeight"/> above the viewport's bottom arms the tip (WaitRelease),
/// letting go then starts loading (WaitLoad), pulling back first disarms it; the script redraws the tip on
/// each change and appends the data it loads.
/// </summary>
[ScriptVisible]
public class PullToLoadMoreImp : ListViewBaseImp
{
    public LoadingTipStatus mLoadingTipStatus = LoadingTipStatus.None;
    public float loadingTipItemHeight = 100;

    readonly RavoUnits.Callback _onBeginDrag, _onDraging, _onEndDrag;

    public PullToLoadMoreImp()
    {
        _onBeginDrag = OnBeginDrag;
        _onDraging = OnDraging;
        _onEndDrag = OnEndDrag;
    }

    public override void SetData(object?[]? datas)
    {
        mItemDataMgr.SetData(datas);
        mItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        list.mOnBeginDragAction = _onBeginDrag;
        list.mOnDragingAction = _onDraging;
        list.mOnEndDragAction = _onEndDrag;
        if (list.ListViewInited)
        {
            list.SetListItemCount(mItemDataMgr.TotalItemCount + 1, true);
            list.RefreshAllShownItem();
        }
        else list.InitListView(mItemDataMgr.TotalItemCount + 1, ItemSource, null);
    }

    public override ListViewItem? OnGetItemByIndex(ListView listView, int index) => LoadMore.GetItem(this, index, true);

    /// <summary>Waits for more data; the next AppendMoreDataList shows it and then calls back.</summary>
    public void OnRequestLoadMoreDataList(RavoUnits.Callback? onLoadMoreFinished)
    {
        mItemDataMgr.OnRequestLoadMoreDataList(() =>
        {
            OnDataLoadMoreFinished();
            onLoadMoreFinished?.Invoke();
        });
    }

    /// <summary>Shows the appended data: while loading, or at any time when the list view does not wait for a release.</summary>
    public void OnDataLoadMoreFinished()
    {
        var list = ListView;
        if (list == null || list.ShownItemCount == 0) return;
        if (mLoadingTipStatus != LoadingTipStatus.WaitLoad && list.mNeedWaitLoad) return;
        LoadMore.Finish(this, list, ref mLoadingTipStatus);
    }

    public void OnBeginDrag() { }

    /// <summary>While dragging: arms or disarms the tip by how far the last data item is pulled up.</summary>
    public void OnDraging()
    {
        var list = ListView;
        if (list == null || list.ShownItemCount == 0) return;
        if (mLoadingTipStatus != LoadingTipStatus.None && mLoadingTipStatus != LoadingTipStatus.WaitRelease) return;
        int count = mItemDataMgr.TotalItemCount;
        var tip = list.GetShownItemByItemIndex(count);
        var last = list.GetShownItemByItemIndex(count - 1);
        if (tip == null || last == null) return;
        float pull = list.GetItemCornerPosInViewPort(last, ItemCornerEnum.LeftBottom).Y + list.ViewPortSize;
        if (pull >= loadingTipItemHeight && mLoadingTipStatus == LoadingTipStatus.None)
        {
            mLoadingTipStatus = LoadingTipStatus.WaitRelease;
            tip.OnItemDataChange?.Invoke(tip.UITable, this);
        }
        else if (pull < loadingTipItemHeight && mLoadingTipStatus == LoadingTipStatus.WaitRelease)
        {
            mLoadingTipStatus = LoadingTipStatus.None;
            tip.OnItemDataChange?.Invoke(tip.UITable, this);
        }
    }

    /// <summary>At the end of a drag an armed tip starts loading.</summary>
    public void OnEndDrag()
    {
        var list = ListView;
        if (list == null || list.ShownItemCount == 0 || mLoadingTipStatus >= LoadingTipStatus.WaitLoad) return;
        int tipIndex = mItemDataMgr.TotalItemCount;
        var tip = list.GetShownItemByItemIndex(tipIndex);
        if (tip == null) return;
        list.OnItemSizeChangedImmediate(tipIndex);
        if (mLoadingTipStatus != LoadingTipStatus.WaitRelease) return;
        mLoadingTipStatus = LoadingTipStatus.WaitLoad;
        tip.OnItemDataChange?.Invoke(tip.UITable, this);
    }
}
