using Engine;

namespace RavoUI;

/// <summary>One node's rows: the node's own row <see cref="mBeginIndex"/>, then its children's while expanded, up to <see cref="mEndIndex"/>.</summary>
[ScriptVisible]
public class TreeItemCountData
{
    public int mTreeItemIndex;
    public TreeItemData? treeItemData;
    public bool mIsExpand = true;
    public int mBeginIndex;
    public int mEndIndex;

    // The node row's data is its position as a boxed integer; kept boxed so scrolling allocates nothing.
    object? _boxedIndex;

    public int ChildCount => treeItemData?.ChildCount ?? 0;

    public bool IsChild(int row) => row != mBeginIndex;

    public int GetChildIndex(int row) => row - mBeginIndex - 1;

    internal object BoxedIndex => _boxedIndex is int i && i == mTreeItemIndex ? _boxedIndex : _boxedIndex = mTreeItemIndex;
}
