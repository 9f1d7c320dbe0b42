namespace Engine.UI;

/// <summary>
/// Clips the graphics below to the rectangle of this node. The backends clip with a scissor rectangle only,
/// so the mask graphic's shape and alpha do not cut the content: a mask acts as a <see cref="RectMask"/> over
/// its rectangle. <see cref="ShowMaskGraphic"/> says whether the mask's own graphic is drawn.
/// </summary>
public sealed class Mask : Behaviour
{
    [Serialized] bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set { if (showMaskGraphic == value) return; showMaskGraphic = value; CanvasSystem.HierarchyChanged(Node); }
    }

    protected override void OnEnable() => CanvasSystem.HierarchyChanged(Node);
    protected override void OnDisable() => CanvasSystem.HierarchyChanged(Node);
}
