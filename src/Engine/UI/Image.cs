using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched over the rectangle (simple, optionally keeping the sprite's aspect), nine-sliced
/// by the sprite's border (sliced: corners keep their size, edges and centre stretch), or partly shown by a
/// fill amount (filled: horizontal, vertical or radial about a corner, an edge's middle or the centre).
/// Without a sprite it draws its rectangle in its colour.
/// </summary>
[ScriptVisible]
public class Image : Graphic, ILayoutElement
{
    [Serialized] Sprite? sprite;
    // "type" names the component in files, so the field is imageType.
    [Serialized] ImageType imageType = ImageType.Simple;
    [Serialized] bool preserveAspect;
    [Serialized] bool fillCenter = true;
    [Serialized] FillMethod fillMethod = FillMethod.Radial360;
    [Serialized] float fillAmount = 1f;
    [Serialized] bool fillClockwise = true;
    [Serialized] int fillOrigin;
    [Serialized] float pixelsPerUnitMultiplier = 1f;

    Sprite? _overrideSprite;

    // Scratch for the radial fan: centre, start, up to four corners, end.
    readonly Vector2[] _fan = new Vector2[7];

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            var oldTexture = sprite?.Texture;
            sprite = value;
            SetVerticesDirty();
            SetLayoutDirty();
            if (oldTexture != value?.Texture) SetMaterialDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (for temporary states such as a pressed look).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? sprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type { get => imageType; set { if (imageType == value) return; imageType = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect == value) return; preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => fillCenter; set { if (fillCenter == value) return; fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod == value) return; fillMethod = value; fillOrigin = 0; SetVerticesDirty(); } }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { value = Mathf.Clamp01(value); if (fillAmount == value) return; fillAmount = value; SetVerticesDirty(); }
    }

    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise == value) return; fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> by the fill method.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin == value) return; fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>Scales the sliced border: 2 draws corners at half size.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set { value = MathF.Max(0.01f, value); if (pixelsPerUnitMultiplier == value) return; pixelsPerUnitMultiplier = value; SetVerticesDirty(); }
    }

    public override Texture? MainTexture => OverrideSprite?.Texture ?? base.MainTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = OverrideSprite;
            float spritePpu = s?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite at its pixels per unit (anchors collapse to their minimum).</summary>
    public override void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        var r = UIRect;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = s.Rect.size / PixelsPerUnit;
    }

    internal override void OnCanvasScaleChanged()
    {
        if (imageType == ImageType.Sliced) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = OverrideSprite;
        var rect = UIRect.Rect;
        Color32 c = Color;
        if (s == null)
        {
            if (imageType == ImageType.Filled) AddFilled(vh, rect, new Rect(0, 0, 1, 1), c);
            else AddQuad(vh, rect, new Rect(0, 0, 1, 1), c);
            return;
        }
        switch (imageType)
        {
            case ImageType.Sliced when s.HasBorder:
                AddSliced(vh, rect, s, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, preserveAspect ? KeepAspect(rect, s) : rect, s.OuterUv, c);
                break;
            default:
                AddQuad(vh, preserveAspect ? KeepAspect(rect, s) : rect, s.OuterUv, c);
                break;
        }
    }

    // The largest rectangle of the sprite's aspect inside r, placed by the pivot.
    Rect KeepAspect(Rect r, Sprite s)
    {
        if (s.Rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.Rect.width / s.Rect.height, rectRatio = r.width / r.height;
        var pivot = UIRect.Pivot;
        if (rectRatio > spriteRatio)
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    static void AddQuad(VertexHelper vh, Rect pos, Rect uv, Color32 c)
    {
        if (pos.width <= 0 || pos.height <= 0) return;
        vh.AddQuad(pos, uv, c);
    }

    void AddSliced(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        var border = s.Border / (PixelsPerUnit * pixelsPerUnitMultiplier);
        float l = border.X, b = border.Y, rr = border.Z, t = border.W;
        // A rectangle smaller than its borders shrinks them in proportion, never overlapping.
        if (l + rr > r.width && l + rr > 0) { float k = r.width / (l + rr); l *= k; rr *= k; }
        if (b + t > r.height && b + t > 0) { float k = r.height / (b + t); b *= k; t *= k; }
        var outer = s.OuterUv;
        var inner = s.InnerUv;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b, r.yMax - t, r.yMax];
        Span<float> us = [outer.xMin, inner.xMin, inner.xMax, outer.xMax];
        Span<float> vs = [outer.yMin, inner.yMin, inner.yMax, outer.yMax];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }

    void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float k = fillAmount;
                if (fillOrigin == (int)OriginHorizontal.Right)
                    AddQuad(vh, Rect.MinMax(r.xMax - r.width * k, r.yMin, r.xMax, r.yMax), Rect.MinMax(uv.xMax - uv.width * k, uv.yMin, uv.xMax, uv.yMax), c);
                else
                    AddQuad(vh, Rect.MinMax(r.xMin, r.yMin, r.xMin + r.width * k, r.yMax), Rect.MinMax(uv.xMin, uv.yMin, uv.xMin + uv.width * k, uv.yMax), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float k = fillAmount;
                if (fillOrigin == (int)OriginVertical.Top)
                    AddQuad(vh, Rect.MinMax(r.xMin, r.yMax - r.height * k, r.xMax, r.yMax), Rect.MinMax(uv.xMin, uv.yMax - uv.height * k, uv.xMax, uv.yMax), c);
                else
                    AddQuad(vh, Rect.MinMax(r.xMin, r.yMin, r.xMax, r.yMin + r.height * k), Rect.MinMax(uv.xMin, uv.yMin, uv.xMax, uv.yMin + uv.height * k), c);
                return;
            }
            default:
                AddRadial(vh, r, uv, c);
                return;
        }
    }

    // A radial fill is the part of the rectangle inside an angular sector turning about a centre: drawn as a
    // fan from the centre through the sector's start, the corners it passes and its end.
    void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        Vector2 centre;
        float low, span; // the sector runs from angle low to low + span (degrees, counter-clockwise)
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                span = 90f;
                (centre, low) = (Origin90)(fillOrigin & 3) switch
                {
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), -90f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), 180f),
                    Origin90.BottomRight => (new Vector2(r.xMax, r.yMin), 90f),
                    _ => (new Vector2(r.xMin, r.yMin), 0f),
                };
                break;
            case FillMethod.Radial180:
                span = 180f;
                (centre, low) = (Origin180)(fillOrigin & 3) switch
                {
                    Origin180.Left => (new Vector2(r.xMin, r.center.Y), -90f),
                    Origin180.Top => (new Vector2(r.center.X, r.yMax), 180f),
                    Origin180.Right => (new Vector2(r.xMax, r.center.Y), 90f),
                    _ => (new Vector2(r.center.X, r.yMin), 0f),
                };
                break;
            default:
                span = 360f;
                centre = r.center;
                low = (Origin360)(fillOrigin & 3) switch
                {
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    Origin360.Left => 180f,
                    _ => -90f,
                };
                break;
        }
        // Full sectors start at their origin either way; partial ones turn from the far end when clockwise.
        float dir = fillClockwise ? -1f : 1f;
        float start = span >= 360f ? low : (fillClockwise ? low + span : low);
        float sweep = span * fillAmount;

        int n = 0;
        _fan[n++] = centre;
        _fan[n++] = Edge(r, centre, start);
        int cornersStart = n;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k is 0 or 1 ? r.xMin : r.xMax, k is 0 or 3 ? r.yMin : r.yMax);
            var d = corner - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float t = ((a - start) * dir % 360f + 360f) % 360f;
            if (t <= 1e-3f || t >= sweep - 1e-3f) continue;
            // Insert in order of progress along the sweep.
            int at = n;
            while (at > cornersStart && Progress(_fan[at - 1], centre, start, dir) > t)
            {
                _fan[at] = _fan[at - 1];
                at--;
            }
            _fan[at] = corner;
            n++;
        }
        _fan[n++] = Edge(r, centre, start + dir * sweep);

        int first = vh.CurrentVertCount;
        for (int i = 0; i < n; i++)
        {
            var p = _fan[i];
            var u = new Vector2(uv.xMin + (p.X - r.xMin) / r.width * uv.width, uv.yMin + (p.Y - r.yMin) / r.height * uv.height);
            vh.AddVert(new Vector3(p, 0), c, u);
        }
        for (int i = 1; i + 1 < n; i++) vh.AddTriangle(first, first + i, first + i + 1);
    }

    static float Progress(Vector2 p, Vector2 centre, float start, float dir)
    {
        var d = p - centre;
        float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        return ((a - start) * dir % 360f + 360f) % 360f;
    }

    // Where a ray from the centre at an angle leaves the rectangle.
    static Vector2 Edge(Rect r, Vector2 centre, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - centre.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - centre.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - centre.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = centre + d * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float MinWidth => imageType == ImageType.Sliced && OverrideSprite is { } s ? (s.Border.X + s.Border.Z) / PixelsPerUnit : 0;
    public float PreferredWidth => OverrideSprite is { } s ? s.Rect.width / PixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => imageType == ImageType.Sliced && OverrideSprite is { } s ? (s.Border.Y + s.Border.W) / PixelsPerUnit : 0;
    public float PreferredHeight => OverrideSprite is { } s ? s.Rect.height / PixelsPerUnit : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
