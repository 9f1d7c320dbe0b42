namespace Engine.UI;

/// <summary>
/// Sizes its own rectangle to its layout sizes (minimum or preferred, per axis), keeping its anchors: a
/// text that grows with its content, or a scroll view's content that grows with its rows.
/// </summary>
[ScriptVisible]
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectChangeListener
{
    [Serialized] FitMode horizontalFit = FitMode.Unconstrained;
    [Serialized] FitMode verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit == value) return; horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit == value) return; verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, horizontalFit);
    public void SetLayoutVertical() => Fit(RectAxis.Vertical, verticalFit);

    void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    public void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(GetComponent<UIRect>());
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(GetComponent<UIRect>());
    void IRectChangeListener.OnRectChanged() => SetDirty();
}
