using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below to the rectangle of this node. The backends clip with a scissor rectangle only,
/// so the mask graphic's shape and alpha do not cut the content: a mask acts as a <see cref="RectMask"/> over
/// its rectangle. <see cref="ShowMaskGraphic"/> says whether the mask's own graphic is drawn. Raycasts outside
/// the rectangle miss what it clips.
/// </summary>
public sealed class Mask : Behaviour, IRaycastFilter
{
    [Serialized] bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set { if (showMaskGraphic == value) return; showMaskGraphic = value; CanvasSystem.HierarchyChanged(Node); }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var rect = GetComponent<UIRect>();
        return rect == null || !rect.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local) || rect.Rect.Contains(local);
    }

    protected override void OnEnable() => CanvasSystem.HierarchyChanged(Node);
    protected override void OnDisable() => CanvasSystem.HierarchyChanged(Node);
}
