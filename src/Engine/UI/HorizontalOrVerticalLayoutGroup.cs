/*
 * Measures and places children one axis at a time for derived groups, which pass the axis (0 is
 * horizontal, 1 vertical) and whether the line is a column. CalcAlongAxis combines the children's
 * sizes into totals and stores them with SetLayoutInputForAxis. SetChildrenAlongAxis reads those
 * totals back along the line, so it has to run after CalcAlongAxis for the same axis. Both take
 * child sizes from GetChildSizes, which keeps measuring and placing in step.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="Spacing"/> between them. Along the line, sizes go
/// from minimum towards preferred as room allows, and room beyond the preferred sizes goes to flexible
/// children in proportion (or, when none is flexible, shifts them by the alignment). Across the line, each
/// child takes the inner size clamped between its minimum and its preferred size (the whole rectangle when
/// it is flexible). Sizes are controlled only on axes with "control" set; otherwise children keep their
/// size and are only placed. "Force expand" makes every child at least flexible 1 on that axis.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized] float spacing;
    [Serialized] bool childForceExpandWidth = true;
    [Serialized] bool childForceExpandHeight = true;
    [Serialized] bool childControlWidth = true;
    [Serialized] bool childControlHeight = true;
    [Serialized] bool reverseArrangement;

    public float Spacing { get => spacing; set => Set(ref spacing, value); }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }
    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }
    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }
    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => reverseArrangement; set => Set(ref reverseArrangement, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the line: the vertical axis of a row, or the horizontal
        // axis of a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the line the largest child decides: sizes 40 and 60 with padding 10 give
                // 70.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // The loop added a gap after every child, so the last is removed: 50 and 70 with
            // spacing 10 give 130. An empty group has none to remove and keeps just its padding.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred from falling below minimum, so the range divided by in
        // SetChildrenAlongAxis is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.width : rect.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int n = children.Count;

        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int k = 0; k < n; k++)
            {
                var child = children[reverseArrangement ? n - 1 - k : k];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // With inner 200, minimum 50 and preferred 120, a child gets 120, or 200 if it is
                // flexible. The inner Max keeps the upper bound from dropping below min, which
                // would make Math.Clamp throw.
                float required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required);
                // A child that is not controlled keeps its size and is shifted inside its slot: 60
                // wide in a slot of 100 at alignment 0.5 moves by 20.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        // Room beyond the preferred total: 60 shared by children of flexible 1 and 2 gives a
        // multiplier of 20, so they grow by 20 and 40.
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) itemFlexibleMultiplier = surplus / totalFlexible;
        }
        // How far sizes move from minimum to preferred: totals of 100 and 200 in a size of 150
        // give 0.5. Equal totals give 0, which avoids dividing by zero and changes nothing unless
        // single children differ.
        float minMaxLerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0;
        for (int k = 0; k < n; k++)
        {
            var child = children[reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so a child that is not controlled
            // still takes up its full share.
            pos += childSize + spacing;
        }
    }

    static float SizeOf(UIRect r, int axis) => axis == 0 ? r.Rect.width : r.Rect.height;

    static void GetChildSizes(UIRect child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // Equal minimum and preferred sizes leave the slot nothing to shrink or grow between.
            min = preferred = SizeOf(child, axis);
            flexible = 0;
        }
        else
        {
            var a = (RectAxis)axis;
            min = LayoutUtility.GetMinSize(child, a);
            preferred = LayoutUtility.GetPreferredSize(child, a);
            flexible = LayoutUtility.GetFlexibleSize(child, a);
        }
        // Applies without control too: there the slot widens while the child keeps its size. A
        // flexible size above 1 is kept.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
