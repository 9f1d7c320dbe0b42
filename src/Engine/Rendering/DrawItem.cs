namespace Engine.Rendering;

/// <summary>
/// One entry of a frame's draw list: a renderer or a draw source (a canvas), drawn by <see cref="Camera"/> (null:
/// an overlay, drawn after every camera). Within a camera: sorting order, then farther first, then sources
/// before renderers, then sources in their own order and renderers in enable order.
/// </summary>
internal readonly struct DrawItem(Camera? camera, Renderer? renderer, IDrawSource? source, int order, float depth, int sequence)
    : IComparable<DrawItem>
{
    public readonly Camera? Camera = camera;
    public readonly Renderer? Renderer = renderer;
    public readonly IDrawSource? Source = source;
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

    public override string ToString() => Renderer != null ? $"{Renderer} ({Order})" : $"{Source} ({Order})";
}
