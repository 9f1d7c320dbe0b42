using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the graphics on its node and below to its rectangle (shrunk by <see cref="Padding"/>: left, bottom,
/// right, top). Nested masks intersect. Clipping is a scissor rectangle on the screen: a rotated mask clips
/// to its bounding box. Graphics wholly outside are not drawn at all.
/// </summary>
public sealed class RectMask : Behaviour
{
    [Serialized] Vector4 padding;

    public Vector4 Padding
    {
        get => padding;
        set { if (padding == value) return; padding = value; CanvasSystem.HierarchyChanged(Node); }
    }

    protected override void OnEnable() => CanvasSystem.HierarchyChanged(Node);
    protected override void OnDisable() => CanvasSystem.HierarchyChanged(Node);
}
