using Engine;
using Ravo;

namespace RavoUI;

/// <summary>
/// The cells of a grid row template, in order. Each cell's click goes to the list's implementation as a cell
/// click of the row's item; the row as a whole forwards no clicks.
/// </summary>
[ScriptVisible]
public class RowItems : Behaviour
{
    public List<UITable?> mItemList = new();
    [NonSerialized] public ListViewItem? parentListViewItem;

    protected override void Awake() => CellClicks.Wire(mItemList, OnPointerClick);

    /// <summary>Called when the row is handed out: remembers its item and stops the item forwarding whole-row clicks.</summary>
    public void Init(ListViewItem item)
    {
        parentListViewItem = item;
        item.inherit = true;
    }

    public void OnPointerClick(UITable? cell, int index)
    {
        var item = parentListViewItem;
        if (item == null) return;
        item.ParentListView?.BaseImp?.OnPointerClick(item, cell, index);
    }
}
