using System.Numerics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Text;

/// <summary>
/// The plain interface text: a font, a size, a style, an alignment, wrapping, line spacing and
/// optional rich text, drawn from glyphs rasterised at the canvas's screen scale. With best fit on,
/// the largest whole size between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/>
/// that fits the rectangle is used. Its preferred sizes (for fitters and layout) are measured at
/// <see cref="FontSize"/>.
/// </summary>
public sealed class UIText : Graphic, ILayoutElement
{
    /// <summary>
    /// Holds the drawn layout that Layout exposes. Measuring goes through _measure, so trying other
    /// sizes does not replace it.
    /// </summary>
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private readonly TextSettings _settings = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    /// <summary>
    /// Canvas scale at the last mesh build, compared in NeedsRebuildAfterTransformChange.
    /// </summary>
    private float _builtScale;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            // Does not go through Set, so the generators are not invalidated here; they are given
            // the text on every call.
            _text = value;
            SetAllDirty();
        }
    }

    /// <summary>Null (or a destroyed font) uses <see cref="Tolvi.Engine.Text.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public int FontSize
    {
        get => _fontSize;
        // Clamped before Set compares, so assigning 0 to a size that is already 1 changes nothing.
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The widget's own best fit.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1, value));
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1, value));
    }

    /// <summary>The size the last layout used (the best-fit size when best fit is on).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>The last layout, in the rect transform's space.</summary>
    public TextLayout Layout => _generator.Layout;

    /// <summary>
    /// No single texture fits: each sub-mesh names its own in OnPopulateMesh.
    /// </summary>
    public override Texture2D? MainTexture => null;

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float PreferredWidth => _measure.PreferredWidth(_text, Settings(_fontSize));

    /// <summary>The height of the text at <see cref="FontSize"/> wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => _measure.PreferredHeight(_text, Settings(_fontSize), RectTransform.Rect.Width);

    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexBuilder builder)
    {
        // Best fit must finish before Settings(size) is called below, since its trials overwrite
        // the same settings object.
        var size = _bestFit ? BestFitSize() : _fontSize;
        FontSizeUsed = size;
        var layout = _generator.Generate(_text, Settings(size));
        _builtScale = Scale;
        for (var t = 0; t < layout.Textures.Count; t++)
        {
            builder.BeginSubMesh(layout.Textures[t], layout.Materials[t]);
            // The quads are scanned once per texture, so that those sharing a texture land in one
            // sub-mesh whatever their order in the layout.
            foreach (var quad in layout.Quads)
            {
                if (quad.TextureIndex == t)
                    AddQuad(builder, quad);
            }
        }
    }

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        // The preferred height depends on the rectangle's width through wrapping, so a resize can
        // change what the layout should give this text.
        SetLayoutDirty();
    }

    /// <summary>Glyphs are drawn at the canvas's scale, so a new scale redraws the text.</summary>
    protected override bool NeedsRebuildAfterTransformChange() => base.NeedsRebuildAfterTransformChange() || Scale != _builtScale;

    private float Scale => RootCanvas?.ScaleFactor ?? 1;

    /// <summary>
    /// Binary search over whole sizes, which relies on smaller sizes fitting whenever a larger one
    /// does. From 10 to 40 with 27 the largest that fits, it tries 25, 33, 29, 27 and 28 and
    /// returns 27. If nothing fits, the result is the smaller limit. The limits may be set in
    /// either order.
    /// </summary>
    private int BestFitSize()
    {
        var rect = RectTransform.Rect;
        int low = Math.Min(_minSize, _maxSize), high = Math.Max(_minSize, _maxSize);
        var best = low;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (Fits(mid, rect))
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }
        return best;
    }

    private bool Fits(int size, RectangleF rect)
    {
        var settings = Settings(size);
        var height = _measure.PreferredHeight(_text, settings, rect.Width);
        if (height > rect.Height + 0.01f)
            return false;
        // A size at which a word no longer fits its line is too large, even when the pieces fit the height.
        if (_horizontalOverflow == HorizontalWrapMode.Wrap)
            return !_measure.Layout.BreaksWord;
        return _measure.Layout.Width <= rect.Width + 0.01f;
    }

    /// <summary>
    /// Returns the one shared instance, so a caller must use it before the next call refills it.
    /// SpriteAsset and CharacterSpacing are not set here and keep their defaults.
    /// </summary>
    private TextSettings Settings(int size)
    {
        var s = _settings;
        // Checked at each refill, because a font can be destroyed after it was assigned.
        s.Font = _font is { IsAlive: true } font ? font : Font.Default;
        s.FontSize = size;
        s.Style = _fontStyle;
        s.RichText = _richText;
        s.Alignment = _alignment;
        s.HorizontalOverflow = _horizontalOverflow;
        s.VerticalOverflow = _verticalOverflow;
        s.Rect = RectTransform.Rect;
        s.LineSpacing = _lineSpacing;
        s.Color = Color.ToColor32();
        s.PixelsPerUnit = Scale;
        return s;
    }

    private static void AddQuad(VertexBuilder builder, in GlyphQuad quad)
    {
        // Slants the glyph about its baseline: each edge moves sideways by shear times its height
        // above it. With shear 0.2, a top 10 above moves 2 right and a bottom 5 below moves 1
        // left.
        var shearTop = quad.Shear * (quad.Max.Y - quad.Baseline);
        var shearBottom = quad.Shear * (quad.Min.Y - quad.Baseline);
        builder.AddQuad(
            new Vertex(new Vector3(quad.Min.X + shearBottom, quad.Min.Y, 0), quad.Color, quad.UvMin),
            new Vertex(new Vector3(quad.Min.X + shearTop, quad.Max.Y, 0), quad.Color, new Vector2(quad.UvMin.X, quad.UvMax.Y)),
            new Vertex(new Vector3(quad.Max.X + shearTop, quad.Max.Y, 0), quad.Color, quad.UvMax),
            new Vertex(new Vector3(quad.Max.X + shearBottom, quad.Min.Y, 0), quad.Color, new Vector2(quad.UvMax.X, quad.UvMin.Y)));
    }

    /// <summary>
    /// An equal value returns early and costs no rebuild. A new property that affects layout should
    /// use this too, or the generators are not told that their settings changed.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _generator.Invalidate();
        _measure.Invalidate();
        SetAllDirty();
    }
}
