using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh built from the node's <see cref="UIRect"/> in <see cref="OnPopulateMesh"/>,
/// then edited by the node's mesh effects. Changes mark the graphic dirty (vertices, layout, material); the
/// canvas rebuilds dirty graphics once, just before drawing, and only those. Moving a graphic re-projects its
/// mesh without rebuilding it.
/// </summary>
public abstract partial class Graphic : Behaviour, IRectChangeListener
{
    static readonly VertexHelper s_vertexHelper = new();

    [Serialized] Color color = Color.White;
    [Serialized] bool raycastTarget = true;
    [Serialized] Material? material;

    UIRect? _rect;
    bool _verticesDirty = true;
    bool _layoutDirty = true;
    bool _materialDirty = true;

    // Mesh in local space, as built.
    UIVertex[] _meshVertices = [];
    int[] _meshIndices = [];
    int _meshVertexCount, _meshIndexCount;

    // The mesh on the screen, as last projected.
    DrawVertex[] _screen = [];
    Rect _screenBounds;
    bool _screenValid;
    uint _screenTransformVersion;
    float _screenAlpha;
    int _screenSerial;

    Canvas? _drawnBy;
    float _inheritedAlpha = 1f;
    int _clipIndex = -1;

    /// <summary>The colour the mesh is tinted with.</summary>
    public virtual Color Color
    {
        get => color;
        set { if (color == value) return; color = value; SetVerticesDirty(); }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Whether a raycast may hit it now; graphics with a switch of their own narrow this.</summary>
    protected internal virtual bool AcceptsRaycasts => raycastTarget;

    /// <summary>The material to draw with; null draws with <see cref="Assets.Material.DefaultUI"/>.</summary>
    public virtual Material? Material
    {
        get => material;
        set { if (material == value) return; material = value; SetMaterialDirty(); }
    }

    public Material MaterialForRendering => material ?? Assets.Material.DefaultUI;

    /// <summary>The texture the mesh samples; null draws untextured (white).</summary>
    public virtual Texture? MainTexture => material?.MainTexture;

    /// <summary>The node's layout rectangle (added with the graphic when missing).</summary>
    public UIRect UIRect => _rect != null && !_rect.IsDestroyed ? _rect : (_rect = GetComponent<UIRect>() ?? Node.AddComponent<UIRect>());

    /// <summary>The nearest enabled canvas above or on the node.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Place in its canvas's hierarchy order when last drawn (higher is in front); -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    public bool IsVerticesDirty => _verticesDirty;
    public bool IsLayoutDirty => _layoutDirty;
    public bool IsMaterialDirty => _materialDirty;

    /// <summary>Times the mesh was built; each build is one <see cref="OnPopulateMesh"/> and one pass of the mesh effects.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Raised when the vertices become dirty (the mesh will be rebuilt before the next draw).</summary>
    public event Action? VerticesDirtied;

    /// <summary>Raised when the preferred sizes may have changed (for layout).</summary>
    public event Action? LayoutDirtied;

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        VerticesDirtied?.Invoke();
    }

    public void SetLayoutDirty()
    {
        _layoutDirty = true;
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(UIRect);
        LayoutDirtied?.Invoke();
    }

    public void SetMaterialDirty() => _materialDirty = true;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Sizes the rectangle to the graphic's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The layout system took the new sizes into account.</summary>
    public void ClearLayoutDirty() => _layoutDirty = false;

    /// <summary>
    /// Builds the mesh into <paramref name="vh"/> (handed over empty) in the node's local space. The default
    /// is the rectangle as one quad in <see cref="Color"/>.
    /// </summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = UIRect.Rect;
        Color32 c = color;
        vh.AddQuad(r, new Rect(0, 0, 1, 1), c);
    }

    /// <summary>The size or pivot of the rectangle changed. The default rebuilds the mesh.</summary>
    protected virtual void OnRectChanged() => SetVerticesDirty();

    void IRectChangeListener.OnRectChanged() => OnRectChanged();

    /// <summary>The root canvas's scale factor changed.</summary>
    internal virtual void OnCanvasScaleChanged() { }

    protected override void Awake() => _ = UIRect;

    protected override void OnEnable()
    {
        SetAllDirty();
        CanvasSystem.HierarchyChanged(Node);
    }

    protected override void OnDisable()
    {
        // Not through UIRect: while the node is torn down its rectangle may be gone, and none may be added.
        LayoutRebuilder.MarkLayoutForRebuild(_rect is { IsDestroyed: false } ? _rect : GetComponent<UIRect>());
        if (_drawnBy != null) _drawnBy.MarkOrderDirty();
        CanvasSystem.HierarchyChanged(Node);
        _drawnBy = null;
        Depth = -1;
    }

    protected override void OnParentChanged()
    {
        if (_drawnBy != null) _drawnBy.MarkOrderDirty();
        if (IsActiveAndEnabled) CanvasSystem.HierarchyChanged(Node);
    }

    // ---- the canvas's side ----

    internal float InheritedAlpha => _inheritedAlpha;
    internal int ClipIndex => _clipIndex;
    internal int MeshIndexCount => _meshIndexCount;
    internal int ScreenVertexCount => _meshVertexCount;
    internal ReadOnlySpan<DrawVertex> ScreenVertices => _screen.AsSpan(0, _meshVertexCount);
    internal ReadOnlySpan<int> MeshIndices => _meshIndices.AsSpan(0, _meshIndexCount);
    internal ReadOnlySpan<UIVertex> MeshVertices => _meshVertices.AsSpan(0, _meshVertexCount);
    internal Rect ScreenBounds => _screenBounds;

    internal void AttachToCanvas(Canvas canvas, float alpha, int clip)
    {
        _drawnBy = canvas;
        _inheritedAlpha = alpha;
        _clipIndex = clip;
    }

    internal void ClearMaterialDirty() => _materialDirty = false;

    /// <summary>Builds the mesh: <see cref="OnPopulateMesh"/>, then every enabled mesh effect on the node in component order.</summary>
    internal void RebuildMesh()
    {
        _verticesDirty = false;
        var vh = s_vertexHelper;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            var comps = Node.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IMeshModifier m) continue;
                if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                m.ModifyMesh(vh);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            vh.Clear();
        }
        RebuildCount++;
        var verts = vh.Vertices;
        var idx = vh.Indices;
        if (_meshVertices.Length < verts.Length) _meshVertices = new UIVertex[Math.Max(verts.Length, _meshVertices.Length * 2)];
        if (_meshIndices.Length < idx.Length) _meshIndices = new int[Math.Max(idx.Length, _meshIndices.Length * 2)];
        verts.CopyTo(_meshVertices);
        _meshVertexCount = verts.Length;
        // Indices outside the vertices would draw garbage; drop the triangles that have them.
        int n = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            _meshIndices[n++] = a; _meshIndices[n++] = b; _meshIndices[n++] = c;
        }
        _meshIndexCount = n;
        _screenValid = false;
        vh.Clear();
    }

    internal bool NeedsProjection(int serial) =>
        !_screenValid || _screenSerial != serial || _screenAlpha != _inheritedAlpha || Node.TransformVersion != _screenTransformVersion
        || _screenTint != _tint;

    /// <summary>Local mesh to screen pixels, with the groups' alpha and the renderer colour applied to the colours.</summary>
    internal void Project(in ScreenProjection projection, int serial)
    {
        var m = Node.LocalToWorld;
        if (_screen.Length < _meshVertexCount) _screen = new DrawVertex[Math.Max(_meshVertexCount, _screen.Length * 2)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var tint = _tint;
        bool tinted = tint.r != 1f || tint.g != 1f || tint.b != 1f;
        float a = _inheritedAlpha * Mathf.Clamp01(tint.a);
        for (int i = 0; i < _meshVertexCount; i++)
        {
            ref readonly var v = ref _meshVertices[i];
            var p = projection.Project(Vector3.Transform(v.Position, m));
            var c = v.Color;
            if (tinted) c = Tinted(c, tint);
            if (a < 1f) c.a = (byte)MathF.Round(c.a * a);
            _screen[i] = new DrawVertex(p, c, v.Uv0);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        _screenBounds = _meshVertexCount == 0 ? default : Rect.MinMax(x0, y0, x1, y1);
        _screenValid = true;
        _screenSerial = serial;
        _screenAlpha = _inheritedAlpha;
        _screenTint = tint;
        _screenTransformVersion = Node.TransformVersion;
    }
}
