/*
 * Feeds fixed sizes into the layout pass. Each setter goes through Set, which stores a changed
 * value and marks the layout root through SetDirty; LayoutUtility later reads the sizes and skips
 * negative ones. Enabling, disabling and reparenting mark it too.
 */
namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes of its node (priority 1, above the sizes graphics report): a value of -1
/// leaves that size to the others. <see cref="IgnoreLayout"/> takes the node out of its parent's layout group.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [Serialized] bool ignoreLayout;
    [Serialized] float minWidth = -1;
    [Serialized] float minHeight = -1;
    [Serialized] float preferredWidth = -1;
    [Serialized] float preferredHeight = -1;
    [Serialized] float flexibleWidth = -1;
    [Serialized] float flexibleHeight = -1;
    /// <summary>
    /// With preferred width 100 at priority 1, this beats a group's 300 at priority 0; at equal
    /// priorities the larger, 300, would win.
    /// </summary>
    [Serialized] int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    /// <summary>
    /// Nothing to compute: the sizes are the stored fields, whatever the children need.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    void SetDirty()
    {
        // A change made while inactive is only stored; OnEnable marks the layout later.
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(GetComponent<UIRect>());
    }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Skips SetDirty's IsActiveAndEnabled test, so the mark does not depend on that state during
    /// disabling.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(GetComponent<UIRect>());
    protected override void OnParentChanged() => SetDirty();
}
