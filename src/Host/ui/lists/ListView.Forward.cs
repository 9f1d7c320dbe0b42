/*
 * Passes the scripts' list calls straight to baseImp, with arguments unchanged, null included.
 * Data and selection are not kept here; results come back from the implementation as they are, and
 * the neutral values stand in only when it is absent or answers null. The callback methods at the
 * end assign script functions to the implementation's members.
 */
using Ravo;
using RavoUnits;

namespace RavoUI;

// The data operations the scripts call on the list view, handed to its implementation component; each does
// nothing (or answers the neutral value) when there is none.
public partial class ListView
{
    public void SetData(object?[]? datas) => baseImp?.SetData(datas);
    public void AppendMoreDataList(object?[]? datas) => baseImp?.AppendMoreDataList(datas);
    public void AppendData(object? data) => baseImp?.AppendData(data);
    public void RemoveDataList(object?[]? datas) => baseImp?.RemoveDataList(datas);
    public void RemoveData(object? data) => baseImp?.RemoveData(data);
    public void InsertData(object? data, int index) => baseImp?.InsertData(data, index);
    public void ScrollToItemIndex(int itemIndex, float offset = 0) => baseImp?.ScrollToItemIndex(itemIndex, offset);
    public void TranslateToItemIndex(int dataIndex) => baseImp?.TranslateToItemIndex(dataIndex);
    public void RefreshItemByData(object? data) => baseImp?.RefreshItemByData(data);
    /// <summary>
    /// Goes to the implementation, unlike SetListItemCount, which changes this view's own count and
    /// layout directly.
    /// </summary>
    public void SetItemCount(int count, bool resetPos = true) => baseImp?.SetItemCount(count, resetPos);
    public void RefreshAll() => baseImp?.RefreshAll();
    public bool SelectData(object? data) => baseImp?.SelectData(data) ?? false;
    public void UnSelectData(object? data) => baseImp?.UnSelectData(data);
    public bool IsSelect(object? data) => baseImp?.IsSelect(data) ?? false;
    public void ClearAllSelect() => baseImp?.ClearAllSelect();
    /// <summary>
    /// An empty array instead of null, so callers can loop over the result without a check.
    /// </summary>
    public object?[] SelectDataList => baseImp?.SelectDataList ?? [];
    /// <summary>
    /// Minus one cannot be mistaken for a real item, since indices start at 0.
    /// </summary>
    public int GetItemIndexByItemData(object? data) => baseImp?.GetListViewItemIndexByItemData(data) ?? -1;
    public ListViewItem? FindShownItemByItemIndex(int index) => baseImp?.FindShownItemByItemIndex(index);
    public UITable? FindShownItemUITableByItemIndex(int index) => baseImp?.FindShownItemUITableByItemIndex(index);

    // Callback setters: each stores the script's callback on the implementation.
    public void GetPrefabIndexByItemData(ReturnCallback<int, object?>? callback) { if (baseImp != null) baseImp.GetPrefabIndexByItemData = callback; }
    /// <summary>
    /// A callback passed while baseImp is null is dropped and not kept for later, so the
    /// implementation has to be in place before scripts register.
    /// </summary>
    public void OnItemDataChange(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemDataChange = callback; }
    public void OnItemDataChange2(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemDataChange2 = callback; }
    public void OnItemDataChange3(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemDataChange3 = callback; }
    public void OnItemClick(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemClick = callback; }
    public void OnItemClick2(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemClick2 = callback; }
    public void OnItemClick3(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemClick3 = callback; }
    /// <summary>
    /// Takes a third, bool argument that the other item callbacks lack.
    /// </summary>
    public void OnItemSelectChange(Callback<UITable?, object?, bool>? callback) { if (baseImp != null) baseImp.OnItemSelectChange = callback; }
    /// <summary>
    /// Plain assignment, as in the setters above: a second call replaces the earlier callback and
    /// null clears it.
    /// </summary>
    public void OnItemRecycled(Callback<UITable?, object?>? callback) { if (baseImp != null) baseImp.OnItemRecycled = callback; }
}
