using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon behind a moving node: a point is kept each time the node has moved <see cref="MinVertexDistance"/>
/// and dropped <see cref="Time"/> seconds later. Width and colour run from the node (start) to the oldest point
/// (end). Points are sampled once per frame after LateUpdate; <see cref="Clear"/> forgets them (pooled effects
/// call it so a reused effect does not streak from where it was).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    static readonly List<TrailRenderer> s_live = new();

    [Serialized] float time = 0.5f;
    [Serialized] float startWidth = 0.2f;
    [Serialized] float endWidth;
    [Serialized] Color startColor = Color.White;
    [Serialized] Color endColor = new(1, 1, 1, 0);
    [Serialized] float minVertexDistance = 0.1f;
    [Serialized] bool emitting = true;

    Vector3[] _points = new Vector3[32];   // oldest first
    float[] _times = new float[32];
    int _count;
    Vector3[] _strip = new Vector3[33];    // newest first, head included
    Func<float, float>? _widthAt;
    Func<float, Color>? _colorAt;

    float WidthAt(float t) => startWidth + (endWidth - startWidth) * t;
    Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public float Time { get => time; set => time = MathF.Max(0, value); }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = MathF.Max(0, value); }
    /// <summary>Off: no new points; the trail shrinks away.</summary>
    public bool Emitting { get => emitting; set => emitting = value; }

    /// <summary>Points kept behind the node (the node's own position not included).</summary>
    public int PositionCount => _count;

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Forgets every point: the trail starts again from where the node is now.</summary>
    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Made once here, not while drawing.
        _widthAt ??= WidthAt;
        _colorAt ??= ColorAt;
        s_live.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        s_live.Remove(this);
    }

    internal static void SampleAll()
    {
        float now = Engine.Time.Elapsed;
        for (int i = 0; i < s_live.Count; i++) s_live[i].Sample(now);
    }

    void Sample(float now)
    {
        int drop = 0;
        while (drop < _count && now - _times[drop] > time) drop++;
        if (drop > 0)
        {
            Array.Copy(_points, drop, _points, 0, _count - drop);
            Array.Copy(_times, drop, _times, 0, _count - drop);
            _count -= drop;
        }
        if (!emitting) return;
        var pos = Node.Position;
        if (_count > 0 && Vector3.Distance(_points[_count - 1], pos) < minVertexDistance) return;
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _times, _count * 2);
        }
        _points[_count] = pos;
        _times[_count] = now;
        _count++;
    }

    internal override void Render(RenderContext ctx)
    {
        if (_count == 0) return;
        if (_strip.Length < _count + 1) _strip = new Vector3[_points.Length + 1];
        int n = 0;
        var head = Node.Position;
        _strip[n++] = head;
        for (int i = _count - 1; i >= 0; i--)
            if (n > 1 || _points[i] != head) _strip[n++] = _points[i];
        if (n < 2) return;
        var mat = MaterialForRendering;
        ctx.Begin(mat);
        StripBuilder.Build(ctx, _strip.AsSpan(0, n), _widthAt!, _colorAt!, loop: false);
        ctx.Flush(mat, null);
    }
}
