using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Mathematics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Text;

/// <summary>
/// The text-mesh text: rich text with inline sprites, a font asset and a shared font material,
/// character spacing and style. Its layout results (<see cref="TextInfo"/>: per character the
/// visible flag, first vertex, material index and baseline; per material the vertex positions
/// and colours) can be changed and drawn again with <see cref="UpdateVertexData"/> without a new
/// layout. <see cref="ForceMeshUpdate"/> lays the text out at once. Whenever a layout follows a
/// change of the text, <see cref="TextChanged"/> tells every listener.
/// </summary>
public abstract class TextMeshText : Graphic
{
    private readonly TextGenerator _generator = new();
    private readonly TextSettings _settings = new();
    private string _text = "";
    private FontAsset? _font;
    private Material? _fontSharedMaterial;
    private float _fontSize = 36;
    private FontStyle _fontStyle;
    private float _characterSpacing;
    private float _lineSpacing = 1;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wordWrapping = true;
    private bool _richText = true;
    private SpriteAsset? _spriteAsset;
    private bool _layoutDirty = true;
    private bool _textChangedSinceLayout = true;
    private Color _layoutColor;
    private RectangleF _layoutRect;
    private float _layoutScale;

    /// <summary>Raised with the text after a layout that follows a change of its text.</summary>
    public static event Action<EngineObject>? TextChanged { add => Run.TextChanged += value; remove => Run.TextChanged -= value; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            _textChangedSinceLayout = true;
            MarkLayout();
        }
    }

    /// <summary>Null uses <see cref="FontAsset.Default"/>.</summary>
    public FontAsset? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The material of the glyphs; null uses the font asset's.</summary>
    public Material? FontSharedMaterial
    {
        get => _fontSharedMaterial ?? ActiveFont.Material;
        set => Set(ref _fontSharedMaterial, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0.01f, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Extra space after each character in hundredths of an em.</summary>
    public float CharacterSpacing
    {
        get => _characterSpacing;
        set => Set(ref _characterSpacing, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool EnableWordWrapping
    {
        get => _wordWrapping;
        set => Set(ref _wordWrapping, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The pictures of sprite tags.</summary>
    public SpriteAsset? SpriteAsset
    {
        get => _spriteAsset;
        set
        {
            _spriteAsset = value;
            _generator.Invalidate();
            MarkLayout();
        }
    }

    /// <summary>Setting it marks the layout as out of date (the next rebuild, or <see cref="ForceMeshUpdate"/>, lays out again).</summary>
    public bool HavePropertiesChanged
    {
        get => _layoutDirty;
        set
        {
            if (value)
            {
                _generator.Invalidate();
                MarkLayout();
            }
        }
    }

    public TextInfo TextInfo { get; } = new();

    /// <summary>The box around the drawn characters, in the widget's space.</summary>
    public Bounds TextBounds
    {
        get
        {
            var bounds = _generator.Layout.Bounds;
            return Bounds.FromMinMax(new Vector3(bounds.Min, 0), new Vector3(bounds.Max, 0));
        }
    }

    /// <summary>Width and height of the laid-out text.</summary>
    public Vector2 PreferredValues => new(_generator.Layout.Width, _generator.Layout.Height);

    /// <summary>The graphic's own material when one is set (an effect's), else the font material.</summary>
    public override Material MaterialForRendering => Material is { IsAlive: true } material ? material : FontSharedMaterial ?? DefaultMaterial;

    /// <summary>Raster pixels per layout unit, so glyphs are drawn at the size they appear.</summary>
    protected abstract float PixelsPerUnit { get; }

    /// <summary>Lays the text out now and rebuilds the mesh from the fresh layout.</summary>
    public void ForceMeshUpdate()
    {
        GenerateLayout();
        Rebuild();
    }

    /// <summary>Draws the current <see cref="TextInfo"/> vertex positions and colours (no new layout).</summary>
    public void UpdateVertexData() => SetVerticesDirty();

    protected override void OnPopulateMesh(VertexBuilder builder)
    {
        if (_layoutDirty || Color != _layoutColor || RectTransform.Rect != _layoutRect || PixelsPerUnit != _layoutScale)
            GenerateLayout();
        for (var m = 0; m < TextInfo.MaterialCount; m++)
        {
            var mesh = TextInfo.MeshInfo[m];
            builder.BeginSubMesh(mesh.Texture, mesh.Material);
            for (var v = 0; v + 3 < mesh.VertexCount; v += 4)
            {
                builder.AddQuad(Corner(mesh, v), Corner(mesh, v + 1), Corner(mesh, v + 2), Corner(mesh, v + 3));
            }
        }
    }

    protected override bool NeedsRebuildAfterTransformChange() => base.NeedsRebuildAfterTransformChange() || PixelsPerUnit != _layoutScale;

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        _layoutDirty = true;
    }

    private FontAsset ActiveFont => _font is { IsAlive: true } font ? font : FontAsset.Default;

    private void GenerateLayout()
    {
        var s = _settings;
        s.Font = ActiveFont.Font;
        s.FontSize = _fontSize;
        s.Style = _fontStyle;
        s.RichText = _richText;
        s.SpriteAsset = _spriteAsset;
        s.Alignment = _alignment;
        s.HorizontalOverflow = _wordWrapping ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.Rect = RectTransform.Rect;
        s.LineSpacing = _lineSpacing;
        s.CharacterSpacing = _characterSpacing;
        s.Color = Color.ToColor32();
        s.PixelsPerUnit = PixelsPerUnit;
        _layoutColor = Color;
        _layoutRect = s.Rect;
        _layoutScale = s.PixelsPerUnit;
        var layout = _generator.Generate(_text, s);
        Fill(layout);
        _layoutDirty = false;
        if (_textChangedSinceLayout)
        {
            _textChangedSinceLayout = false;
            Run.TextChanged?.Invoke(this);
        }
    }

    private void Fill(TextLayout layout)
    {
        var info = TextInfo;
        var characters = layout.Characters;
        if (info.CharacterInfo.Length < characters.Count)
            info.CharacterInfo = new TextCharacterInfo[Math.Max(characters.Count, info.CharacterInfo.Length * 2)];
        if (info.LineInfo.Length < layout.Lines.Count)
            info.LineInfo = new TextLine[Math.Max(layout.Lines.Count, info.LineInfo.Length * 2)];
        info.CharacterCount = characters.Count;
        info.LineCount = layout.Lines.Count;
        layout.Lines.CopyTo(info.LineInfo);
        info.MaterialCount = layout.Textures.Count;
        for (var m = 0; m < layout.Textures.Count; m++)
        {
            var mesh = info.Mesh(m);
            mesh.Texture = layout.Textures[m];
            mesh.Material = layout.Materials[m];
            mesh.VertexCount = 0;
        }
        for (var i = 0; i < characters.Count; i++)
            info.CharacterInfo[i] = characters[i];
        foreach (var quad in layout.Quads)
        {
            var mesh = info.Mesh(quad.TextureIndex);
            mesh.Reserve(mesh.VertexCount + 4);
            info.CharacterInfo[quad.Character].VertexIndex = mesh.VertexCount;
            var shearTop = quad.Shear * (quad.Max.Y - quad.Baseline);
            var shearBottom = quad.Shear * (quad.Min.Y - quad.Baseline);
            Put(mesh, new Vector3(quad.Min.X + shearBottom, quad.Min.Y, 0), quad.UvMin, quad.Color);
            Put(mesh, new Vector3(quad.Min.X + shearTop, quad.Max.Y, 0), new Vector2(quad.UvMin.X, quad.UvMax.Y), quad.Color);
            Put(mesh, new Vector3(quad.Max.X + shearTop, quad.Max.Y, 0), quad.UvMax, quad.Color);
            Put(mesh, new Vector3(quad.Max.X + shearBottom, quad.Min.Y, 0), new Vector2(quad.UvMax.X, quad.UvMin.Y), quad.Color);
        }
    }

    private static void Put(TextMeshInfo mesh, Vector3 position, Vector2 uv, Color32 color)
    {
        mesh.Vertices[mesh.VertexCount] = position;
        mesh.Uvs0[mesh.VertexCount] = new Vector4(uv, 0, 0);
        mesh.Colors32[mesh.VertexCount] = color;
        mesh.VertexCount++;
    }

    private static Vertex Corner(TextMeshInfo mesh, int index)
    {
        var uv = mesh.Uvs0[index];
        return new Vertex(mesh.Vertices[index], mesh.Colors32[index], new Vector2(uv.X, uv.Y));
    }

    private void MarkLayout()
    {
        _layoutDirty = true;
        SetAllDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _generator.Invalidate();
        MarkLayout();
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Action<EngineObject>? TextChanged;
    }
}
