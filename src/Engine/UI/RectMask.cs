using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Clips the graphics on its node and below to its rectangle (shrunk by <see cref="Padding"/>: left, bottom,
/// right, top). Nested masks intersect. Clipping is a scissor rectangle on the screen: a rotated mask clips
/// to its bounding box. Graphics wholly outside are not drawn at all, and raycasts outside miss what it clips.
/// </summary>
public sealed class RectMask : Behaviour, IRaycastFilter
{
    [Serialized] Vector4 padding;

    public Vector4 Padding
    {
        get => padding;
        set { if (padding == value) return; padding = value; CanvasSystem.HierarchyChanged(Node); }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var rect = GetComponent<UIRect>();
        if (rect == null || !rect.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local)) return true;
        var r = rect.Rect;
        return local.X >= r.xMin + padding.X && local.X < r.xMax - padding.Z && local.Y >= r.yMin + padding.Y && local.Y < r.yMax - padding.W;
    }

    protected override void OnEnable() => CanvasSystem.HierarchyChanged(Node);
    protected override void OnDisable() => CanvasSystem.HierarchyChanged(Node);
}
