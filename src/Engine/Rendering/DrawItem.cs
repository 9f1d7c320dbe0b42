using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// One entry of a frame's draw list: a renderer or a canvas, drawn by <see cref="Camera"/> (null: an overlay
/// canvas, drawn after every camera). Within a camera: sorting order, then farther first, then canvases
/// before renderers, then canvases in their own order and renderers in enable order.
/// </summary>
internal readonly struct DrawItem(Camera? camera, Renderer? renderer, Canvas? canvas, int order, float depth, int sequence)
    : IComparable<DrawItem>
{
    public readonly Camera? Camera = camera;
    public readonly Renderer? Renderer = renderer;
    public readonly Canvas? Canvas = canvas;
    public readonly int Order = order;
    public readonly float Depth = depth;
    public readonly int Sequence = sequence;

    public int CompareTo(DrawItem other)
    {
        if (Order != other.Order) return Order.CompareTo(other.Order);
        if (Depth != other.Depth) return other.Depth.CompareTo(Depth);
        int kind = (Renderer != null ? 1 : 0) - (other.Renderer != null ? 1 : 0);
        if (kind != 0) return kind;
        return Sequence.CompareTo(other.Sequence);
    }

    public override string ToString() => Renderer != null ? $"{Renderer} ({Order})" : $"{Canvas} ({Order})";
}
