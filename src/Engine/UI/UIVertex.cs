using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of a widget's mesh: position in the widget's local space, colour, two texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = default;
    }

    /// <summary>White, at the origin, texture coordinate zero.</summary>
    public static UIVertex Default => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override readonly string ToString() => $"UIVertex({Position}, {Color}, {Uv0})";
}
