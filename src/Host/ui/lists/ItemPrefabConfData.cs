using Engine;

namespace RavoUI;

/// <summary>One item template of a list view, with its gap, initial pool size and offset across the list's axis.</summary>
[ScriptVisible]
public class ItemPrefabConfData
{
    public Node? mItemPrefab;
    /// <summary>Gap after each item of this template along the list's axis.</summary>
    public float mPadding;
    public int mInitCreateCount;
    /// <summary>Position across the list's axis: x for vertical lists, y for horizontal ones.</summary>
    public float mStartPosOffset;
}
