using Engine;

namespace RavoUI;

/// <summary>The steps the two load-more lists share: data items plus the tip item at index = data count.</summary>
static class LoadMore
{
    public static ListViewItem? GetItem(ListViewBaseImp imp, int index, bool lastWithoutPadding)
    {
        var data = imp.mItemDataMgr;
        if (index < 0 || index > data.TotalItemCount) return null;
        var d = data.GetItemDataByIndex(index);
        var item = imp.GetListViewItemByIndex(d);
        if (item == null) return null;
        if (lastWithoutPadding && index == data.TotalItemCount - 1) item.Padding = 0;
        // The tip is filled with the implementation, so the script can read its status.
        item.OnItemDataChange?.Invoke(item.UITable, d ?? imp);
        return item;
    }

    /// <summary>The tip item when it is shown.</summary>
    public static ListViewItem? Tip(ListViewBaseImp imp) => imp.ListView?.GetShownItemByItemIndex(imp.mItemDataMgr.TotalItemCount);

    /// <summary>Fills the tip again so the script can redraw it for a new status.</summary>
    public static void NotifyTip(ListViewBaseImp imp)
    {
        var tip = Tip(imp);
        tip?.OnItemDataChange?.Invoke(tip.UITable, imp);
    }

    public static void Finish(ListViewBaseImp imp, ListView list, ref LoadingTipStatus status)
    {
        status = LoadingTipStatus.None;
        list.SetListItemCount(imp.mItemDataMgr.TotalItemCount + 1, false);
        list.RefreshAllShownItem();
    }
}
