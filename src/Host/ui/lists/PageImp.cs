using Engine;
using Ravo;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// Pages: each list item is a page template with <see cref="PageItems"/> holding its cells, the list view's
/// <c>mItemCountPerPage</c> data objects a page. A horizontal flick ends on the next or previous page, a slow
/// drag on the nearest one (snapping must be on).
/// </summary>
[ScriptVisible]
public class PageImp : CellListImp
{
    /// <summary>Slower than this (units per second) a drag settles on the nearest page instead of turning one.</summary>
    const float FlickSpeed = 50;

    readonly RavoUnits.Callback _onBeginDrag, _onDraging, _onEndDrag;

    public PageImp()
    {
        _onBeginDrag = OnBeginDrag;
        _onDraging = OnDraging;
        _onEndDrag = OnEndDrag;
    }

    protected override int CellCount => ListView?.mItemCountPerPage ?? 1;

    protected override List<UITable?>? CellsOf(ListViewItem item) => item.GetComponent<PageItems>()?.mItemList;

    /// <summary>Pages needed for the data: the data count over the objects per page, rounded up.</summary>
    public int PageCount => ItemsFor(mItemDataMgr.TotalItemCount, CellCount);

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
            SetItemCount(mItemDataMgr.TotalItemCount, true);
            return;
        }
        var param = ListViewInitParam.CopyDefaultInitParam();
        param.mSmoothDumpRate = 0.2f;
        param.mSnapVecThreshold = 99999;
        list.InitListView(PageCount, ItemSource, param);
    }

    public override ListViewItem? OnGetItemByIndex(ListView listView, int page)
    {
        if (page < 0 || page >= PageCount) return null;
        var item = GetListViewItemByIndex(null);
        if (item == null) return null;
        var pages = item.GetComponent<PageItems>();
        if (pages == null)
        {
            Log.Error("PageImp: the page template has no PageItems");
            return item;
        }
        pages.Init(item);
        // A page takes its data offset from its own cell count; templates hold mItemCountPerPage cells.
        int k = pages.mItemList.Count;
        FillCells(item, pages.mItemList, page * k, k);
        return item;
    }

    public void OnBeginDrag() { }

    public void OnDraging() { }

    /// <summary>At the end of a drag: a slow one settles on the nearest page, a flick turns to the neighbour it points at.</summary>
    public void OnEndDrag()
    {
        var list = ListView;
        var scroll = list?.ScrollRect;
        if (list == null || scroll == null) return;
        int nearest = list.CurSnapNearestItemIndex;
        var page = list.GetShownItemByItemIndex(nearest);
        if (page == null)
        {
            list.ClearSnapData();
            return;
        }
        float vx = scroll.Velocity.X;
        int target = nearest;
        if (MathF.Abs(vx) >= FlickSpeed)
        {
            float x = list.GetItemCornerPosInViewPort(page, ItemCornerEnum.LeftTop).X;
            if (vx > 0) target = x >= 0 ? nearest - 1 : nearest;
            else target = x > 0 ? nearest : nearest + 1;
        }
        // A flick past the first or last page stays on it.
        target = Math.Clamp(target, 0, Math.Max(PageCount - 1, 0));
        list.SetSnapTargetItemIndex(target);
    }
}
