using Engine;
using Ravo;
using RavoUnits;

namespace RavoUI;

/// <summary>Puts a click listener on each cell that reports the cell and its index.</summary>
static class CellClicks
{
    public static void Wire(List<UITable?> cells, Callback<UITable?, int> onClick)
    {
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell == null) continue;
            int index = i;
            // Always set: a listener copied from the template would still call the template's holder.
            ClickEventListener.Get(cell.Node).SetClickEventHandler(_ => onClick(cell, index));
        }
    }
}
