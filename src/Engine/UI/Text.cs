using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Draws text in its rectangle with a <see cref="TextGenerator"/>: one quad per visible glyph (see there for
/// the rule), laid out at the canvas's scale so glyphs are rasterised at their size on the screen. Rich text
/// (b, i, color, size, quad) when <see cref="SupportRichText"/>. Without a font of its own it uses
/// <see cref="Assets.Font.Default"/>; with no font at all it draws nothing.
/// </summary>
[ScriptVisible]
public class Text : Graphic, ILayoutElement
{
    // Stored as "m_Text": "text" is the property, which widgets built on this one override.
    [Serialized] string m_Text = "";
    [Serialized] Font? font;
    [Serialized] int fontSize = 14;
    [Serialized] FontStyle fontStyle = FontStyle.Normal;
    [Serialized] float lineSpacing = 1f;
    [Serialized] bool supportRichText = true;
    [Serialized] TextAnchor alignment = TextAnchor.UpperLeft;
    [Serialized] HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    TextGenerator? _generator, _layoutGenerator;
    Font? _trackedFont;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f, 1f);
    }

    /// <summary>The text shown (with its rich-text tags).</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font set on this text, or the default font when none is.</summary>
    public Font? Font
    {
        get => font ?? Assets.Font.Default;
        set
        {
            if (font == value) return;
            font = value;
            Retrack();
            SetAllDirty();
        }
    }

    public int FontSize { get => fontSize; set { value = Math.Clamp(value, 0, 1000); if (fontSize == value) return; fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle == value) return; fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool SupportRichText { get => supportRichText; set { if (supportRichText == value) return; supportRichText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow == value) return; horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow == value) return; verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public override Texture? MainTexture => Font?.Texture ?? base.MainTexture;

    /// <summary>Screen pixels per canvas unit (the root canvas's scale factor; 1 outside a canvas).</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The generator of the drawn mesh: its lines and characters describe the text as shown.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator for measuring, so that measuring leaves the drawn layout alone.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>While set, an atlas rebuild of the font does not mark this text dirty (set while editing a fresh mesh).</summary>
    protected bool DisableFontTextureRebuiltCallback { get; set; }

    /// <summary>The settings this text lays out with, in a box of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        Color = Color,
        FontSize = fontSize,
        FontStyle = fontStyle,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        TextAnchor = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        GenerationExtents = extents,
        Pivot = UIRect.Pivot,
        ScaleFactor = PixelsPerUnit,
    };

    internal void FontTextureChanged()
    {
        if (DisableFontTextureRebuiltCallback || IsDestroyed) return;
        CachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = Font;
        if (f == null) return;
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var gen = CachedTextGenerator;
            gen.PopulateWithCache(m_Text, GetGenerationSettings(UIRect.Rect.size));
            var verts = gen.VertexSpan;
            for (int i = 0; i + 3 < verts.Length; i += 4) vh.AddUIVertexQuad(verts.Slice(i, 4));
        }
        finally { DisableFontTextureRebuiltCallback = false; }
    }

    protected override void OnRectChanged()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    internal override void OnCanvasScaleChanged()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Retrack();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_trackedFont != null) FontUpdateTracker.Untrack(this, _trackedFont);
        _trackedFont = null;
    }

    void Retrack()
    {
        if (_trackedFont != null) FontUpdateTracker.Untrack(this, _trackedFont);
        _trackedFont = IsActiveAndEnabled ? Font : null;
        if (_trackedFont != null) FontUpdateTracker.Track(this, _trackedFont);
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width of the longest line, unwrapped.</summary>
    public virtual float PreferredWidth =>
        CachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero));

    /// <summary>The height of all lines wrapped at the current width.</summary>
    public virtual float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(UIRect.Rect.width, 0)));
}
