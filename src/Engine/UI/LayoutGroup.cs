using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: arranges the active children of its node (those not ignoring layout) inside
/// its rectangle less <see cref="Padding"/>, placed by <see cref="ChildAlignment"/> where they leave room.
/// It reports the sizes its children need as its own layout sizes. Children are anchored to the top-left
/// corner of the group as they are placed. Changes take effect in the frame's layout pass, or at once
/// through <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectChangeListener
{
    [Serialized] RectOffset padding = new();
    [Serialized] TextAnchor childAlignment = TextAnchor.UpperLeft;

    readonly List<UIRect> _children = new();
    Vector2 _totalMin, _totalPreferred, _totalFlexible;
    UIRect? _rect;

    /// <summary>Padding in canvas units; after changing its fields, call <see cref="SetDirty"/> (or set it again).</summary>
    public RectOffset Padding
    {
        get => padding;
        set { padding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set { if (childAlignment == value) return; childAlignment = value; SetDirty(); }
    }

    protected UIRect RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<UIRect>() ?? Node.AddComponent<UIRect>();

    /// <summary>The children taking part, as of the last horizontal calculation.</summary>
    protected List<UIRect> RectChildren => _children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.ActiveInHierarchy) continue;
            var r = child.GetComponent<UIRect>();
            if (r == null || IgnoresLayout(child)) continue;
            _children.Add(r);
        }
    }

    static bool IgnoresLayout(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>0 for the left or top, 0.5 for the middle, 1 for the right or bottom, by <see cref="ChildAlignment"/>.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along the axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.width : RectTransform.Rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge with <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(UIRect rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>Places a child along the axis keeping its size.</summary>
    protected static void SetChildAlongAxis(UIRect rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, axis == 0 ? rect.Rect.width : rect.Rect.height);

    /// <summary>Asks for this group's layout root to be laid out again in the layout pass.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(GetComponent<UIRect>());

    protected override void OnChildrenChanged() => SetDirty();

    protected override void OnParentChanged() => SetDirty();

    void IRectChangeListener.OnRectChanged() => SetDirty();
}
