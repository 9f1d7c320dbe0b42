using Engine;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// A list with one item more than its data: the loading tip at the end, filled with this implementation in
/// place of data. The script asks for more with <see cref="OnRequestLoadMoreDataList"/> (typically from the
/// tip's click) and appends it with AppendMoreDataList, which shows it.
/// </summary>
[ScriptVisible]
public class ClickAndLoadMoreImp : ListViewBaseImp
{
    public LoadingTipStatus mLoadingTipStatus = LoadingTipStatus.None;

    public override void SetData(object?[]? datas)
    {
        mItemDataMgr.SetData(datas);
        mItemDataMgr.ClearAllSelect();
        var list = ListView;
        if (list == null) return;
        if (list.ListViewInited)
        {
            list.SetListItemCount(mItemDataMgr.TotalItemCount + 1, true);
            list.RefreshAllShownItem();
        }
        else list.InitListView(mItemDataMgr.TotalItemCount + 1, ItemSource, null);
    }

    public override ListViewItem? OnGetItemByIndex(ListView listView, int index) => LoadMore.GetItem(this, index, false);

    /// <summary>Waits for more data: the tip shows it is loading, and the next AppendMoreDataList shows the data and then calls back.</summary>
    public void OnRequestLoadMoreDataList(RavoUnits.Callback? onLoadMoreFinished)
    {
        // Without this the completion below would never proceed and appended data would stay hidden.
        mLoadingTipStatus = LoadingTipStatus.WaitLoad;
        LoadMore.NotifyTip(this);
        mItemDataMgr.OnRequestLoadMoreDataList(() =>
        {
            OnDataLoadMoreFinished();
            onLoadMoreFinished?.Invoke();
        });
    }

    /// <summary>Shows the data appended while loading (only while loading, and when something is shown).</summary>
    public void OnDataLoadMoreFinished()
    {
        var list = ListView;
        if (list == null || list.ShownItemCount == 0 || mLoadingTipStatus != LoadingTipStatus.WaitLoad) return;
        LoadMore.Finish(this, list, ref mLoadingTipStatus);
    }
}
