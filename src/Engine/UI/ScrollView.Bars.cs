using System.Numerics;

namespace Engine.UI;

// The scroll bars: their handle size and value follow the content; moving them moves the content. With
// "auto hide and expand viewport" the viewport (a child stretched over the scroll view) gives up a strip at
// the right (vertical bar) or bottom (horizontal bar) only while that bar shows.
public partial class ScrollView
{
    [Serialized] Scrollbar? horizontalScrollbar;
    [Serialized] Scrollbar? verticalScrollbar;
    [Serialized] ScrollbarVisibility horizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    [Serialized] ScrollbarVisibility verticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    [Serialized] float horizontalScrollbarSpacing;
    [Serialized] float verticalScrollbarSpacing;

    Action<float>? _onHorizontalBar, _onVerticalBar;
    Scrollbar? _hookedH, _hookedV;

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set { UnhookScrollbars(); horizontalScrollbar = value; if (IsActiveAndEnabled) HookScrollbars(); RebuildLayout(); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set { UnhookScrollbars(); verticalScrollbar = value; if (IsActiveAndEnabled) HookScrollbars(); RebuildLayout(); }
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility { get => horizontalScrollbarVisibility; set { horizontalScrollbarVisibility = value; UpdateScrollbarVisibility(); } }
    public ScrollbarVisibility VerticalScrollbarVisibility { get => verticalScrollbarVisibility; set { verticalScrollbarVisibility = value; UpdateScrollbarVisibility(); } }

    /// <summary>Gap between the viewport and the horizontal bar while it shows (expanding mode).</summary>
    public float HorizontalScrollbarSpacing { get => horizontalScrollbarSpacing; set => horizontalScrollbarSpacing = value; }
    public float VerticalScrollbarSpacing { get => verticalScrollbarSpacing; set => verticalScrollbarSpacing = value; }

    void HookScrollbars()
    {
        _onHorizontalBar ??= SetHorizontalFromBar;
        _onVerticalBar ??= SetVerticalFromBar;
        if (horizontalScrollbar != null) { horizontalScrollbar.OnValueChanged.AddListener(_onHorizontalBar); _hookedH = horizontalScrollbar; }
        if (verticalScrollbar != null) { verticalScrollbar.OnValueChanged.AddListener(_onVerticalBar); _hookedV = verticalScrollbar; }
    }

    void UnhookScrollbars()
    {
        if (_hookedH != null && _onHorizontalBar != null) _hookedH.OnValueChanged.RemoveListener(_onHorizontalBar);
        if (_hookedV != null && _onVerticalBar != null) _hookedV.OnValueChanged.RemoveListener(_onVerticalBar);
        _hookedH = _hookedV = null;
    }

    /// <summary>Handle sizes from how much of the content shows (less while pulled past an edge), values from the position.</summary>
    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar != null && !horizontalScrollbar.IsDestroyed)
        {
            horizontalScrollbar.Size = _contentBounds.width > 0 ? Mathf.Clamp01((_viewBounds.width - MathF.Abs(offset.X)) / _contentBounds.width) : 1;
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar != null && !verticalScrollbar.IsDestroyed)
        {
            verticalScrollbar.Size = _contentBounds.height > 0 ? Mathf.Clamp01((_viewBounds.height - MathF.Abs(offset.Y)) / _contentBounds.height) : 1;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>Whether the content is wider than the viewport (so there is something to scroll horizontally).</summary>
    public bool HorizontalScrollingNeeded => _rawContentSize.X > _viewBounds.width + 0.01f;

    /// <summary>Whether the content is taller than the viewport.</summary>
    public bool VerticalScrollingNeeded => _rawContentSize.Y > _viewBounds.height + 0.01f;

    protected void UpdateScrollbarVisibility()
    {
        bool hExpand = horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && horizontalScrollbar != null;
        bool vExpand = verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && verticalScrollbar != null;
        bool expanding = (hExpand || vExpand) && viewport != null && viewport != RectTransform && content != null;

        bool hNeeded, vNeeded;
        if (expanding)
        {
            // Decide on the full area: a bar that shows takes room that may make the other one needed.
            var full = RectTransform.Rect.size;
            float hBar = hExpand ? BarThickness(horizontalScrollbar!, 1) + horizontalScrollbarSpacing : 0;
            float vBar = vExpand ? BarThickness(verticalScrollbar!, 0) + verticalScrollbarSpacing : 0;
            float w = full.X - (vExpand ? 0 : FixedInset(0)), h = full.Y - (hExpand ? 0 : FixedInset(1));
            hNeeded = horizontal && _rawContentSize.X > w + 0.01f;
            vNeeded = vertical && _rawContentSize.Y > h + 0.01f;
            if (vNeeded && vExpand) hNeeded = horizontal && _rawContentSize.X > w - vBar + 0.01f;
            if (hNeeded && hExpand) vNeeded = vertical && _rawContentSize.Y > h - hBar + 0.01f;
            if (vNeeded && vExpand) hNeeded = horizontal && _rawContentSize.X > w - vBar + 0.01f;
        }
        else
        {
            hNeeded = HorizontalScrollingNeeded;
            vNeeded = VerticalScrollingNeeded;
        }

        ShowBar(horizontalScrollbar, horizontalScrollbarVisibility, horizontal, hNeeded);
        ShowBar(verticalScrollbar, verticalScrollbarVisibility, vertical, vNeeded);
        if (expanding) LayOutViewport(hExpand, vExpand);
    }

    static void ShowBar(Scrollbar? bar, ScrollbarVisibility visibility, bool axisEnabled, bool needed)
    {
        if (bar == null || bar.IsDestroyed) return;
        bool show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (bar.Node.ActiveSelf != show) bar.Node.SetActive(show);
    }

    static float BarThickness(Scrollbar bar, int axis)
    {
        var r = bar.GetComponent<UIRect>();
        return r == null ? 0 : axis == 0 ? r.Rect.width : r.Rect.height;
    }

    // The inset of the viewport along an axis that this view does not drive.
    float FixedInset(int axis)
    {
        var v = viewport!;
        return axis == 0 ? v.OffsetMin.X - v.OffsetMax.X : v.OffsetMin.Y - v.OffsetMax.Y;
    }

    void LayOutViewport(bool hExpand, bool vExpand)
    {
        var v = viewport!;
        bool hShown = horizontalScrollbar is { IsDestroyed: false } hb && hb.Node.ActiveSelf;
        bool vShown = verticalScrollbar is { IsDestroyed: false } vb && vb.Node.ActiveSelf;
        var amin = v.AnchorMin;
        var amax = v.AnchorMax;
        var omin = v.OffsetMin;
        var omax = v.OffsetMax;
        if (vExpand)
        {
            amin.X = 0; amax.X = 1; omin.X = 0;
            omax.X = vShown ? -(BarThickness(verticalScrollbar!, 0) + verticalScrollbarSpacing) : 0;
        }
        if (hExpand)
        {
            amin.Y = 0; amax.Y = 1; omax.Y = 0;
            omin.Y = hShown ? BarThickness(horizontalScrollbar!, 1) + horizontalScrollbarSpacing : 0;
        }
        if (v.AnchorMin != amin) v.AnchorMin = amin;
        if (v.AnchorMax != amax) v.AnchorMax = amax;
        if (v.OffsetMin != omin) v.OffsetMin = omin;
        if (v.OffsetMax != omax) v.OffsetMax = omax;

        // The vertical bar stops above a horizontal bar that shows.
        if (vExpand && hExpand && verticalScrollbar?.GetComponent<UIRect>() is { } vr)
        {
            var o = vr.OffsetMin;
            float bottom = hShown ? BarThickness(horizontalScrollbar!, 1) + horizontalScrollbarSpacing : 0;
            if (o.Y != bottom) vr.OffsetMin = new Vector2(o.X, bottom);
        }
    }
}
