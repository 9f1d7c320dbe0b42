using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon through a list of positions, in world space or in the node's space (<see cref="UseWorldSpace"/>),
/// optionally closed into a loop. Width and colour run from the first position to the last.
/// </summary>
[ScriptVisible]
public sealed class LineRenderer : Renderer
{
    [Serialized] Vector3[] positions = [];
    [Serialized] bool useWorldSpace = true;
    [Serialized] bool loop;
    [Serialized] float startWidth = 0.1f;
    [Serialized] float endWidth = 0.1f;
    [Serialized] Color startColor = Color.White;
    [Serialized] Color endColor = Color.White;

    Vector3[] _world = [];
    Func<float, float>? _widthAt;
    Func<float, Color>? _colorAt;

    float WidthAt(float t) => startWidth + (endWidth - startWidth) * t;
    Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>Grows with new positions at the origin, or drops the last ones.</summary>
    public int PositionCount
    {
        get => positions.Length;
        set { if (value != positions.Length) Array.Resize(ref positions, Math.Max(0, value)); }
    }

    public Vector3 GetPosition(int index) => positions[index];
    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>Replaces all positions (the count becomes the array's length).</summary>
    public void SetPositions(Vector3[] points) => positions = (Vector3[])(points ?? []).Clone();

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, positions.Length);
        Array.Copy(positions, into, n);
        return n;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Made once here, not while drawing.
        _widthAt ??= WidthAt;
        _colorAt ??= ColorAt;
    }

    internal override Vector3 SortPoint => positions.Length > 0 && useWorldSpace ? positions[0] : Node.Position;

    internal override void Render(RenderContext ctx)
    {
        int n = positions.Length;
        if (n < 2) return;
        ReadOnlySpan<Vector3> pts = positions;
        if (!useWorldSpace)
        {
            if (_world.Length < n) _world = new Vector3[n];
            var m = Node.LocalToWorld;
            for (int i = 0; i < n; i++) _world[i] = Vector3.Transform(positions[i], m);
            pts = _world.AsSpan(0, n);
        }
        var mat = MaterialForRendering;
        ctx.Begin(mat);
        StripBuilder.Build(ctx, pts, _widthAt!, _colorAt!, loop);
        ctx.Flush(mat, null);
    }
}
