/*
 * Turns a string and its settings into lines, character records and textured quads, or just into a
 * width or a height. The three public methods that take a text go through Run, which reads it into
 * elements with their advances, cuts these into line ranges, sums the line heights to find the
 * top, then walks the lines downward and places each character. Y grows upward, so the pen falls
 * from line to line. Results go into the one Layout instance, so measuring after Generate
 * overwrites what it produced. Parsed elements are kept between calls and reused while the text
 * reference and the settings in the key stay the same.
 */
using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// Lays a text out in a rectangle: characters through the font's fallback chain (a box for a
/// character no face has), lines broken at spaces and around CJK characters (a word longer than
/// a line breaks between letters), lines aligned as asked, glyph quads placed from the shared
/// atlas. Sizes are em sizes; the line height is the primary face's ascender to descender plus
/// its line gap. Reuses its buffers: after warm-up a layout allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Proportions of the em used where there is no face to ask; ascent minus descent gives a line
    /// of exactly one em.
    /// </summary>
    private const float FallbackAscent = 0.8f;
    private const float FallbackDescent = -0.2f;
    /// <summary>
    /// A point 10 units above the baseline moves 2.1 units to the right.
    /// </summary>
    private const float ItalicShear = 0.21f;

    /// <summary>
    /// Filled by Parse and kept across calls; the line ranges and later steps address characters by
    /// index in this list.
    /// </summary>
    private readonly List<TextElement> _elements = [];
    private readonly List<Color32> _colors = [];
    private readonly List<float> _sizes = [];
    /// <summary>
    /// Both ends are inclusive, and an empty line has Last one below First. BreakLines adds at
    /// least one range, even for an empty text.
    /// </summary>
    private readonly List<(int First, int Last)> _lineRanges = [];
    /// <summary>
    /// Compared by reference, so an equal string in another instance is read again.
    /// </summary>
    private string? _parsedText;
    private TextSettingsKey _parsedKey;

    public TextLayout Layout { get; } = new();

    /// <summary>Forgets the characters read last, so the next layout reads the text again (after a sprite asset or font changed inside).</summary>
    public void Invalidate() => _parsedText = null;

    /// <summary>Lays <paramref name="text"/> out into <see cref="Layout"/>.</summary>
    public TextLayout Generate(string text, TextSettings settings)
    {
        // The returned layout is the shared instance, so a caller must use or copy its contents
        // before the next call on this generator.
        Run(text, settings, settings.Rect.Width, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, emit: true);
        return Layout;
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float PreferredWidth(string text, TextSettings settings)
    {
        // Without emit no quads are made and no glyph is requested from the atlas, but Layout's
        // lines and characters are still replaced.
        Run(text, settings, 0, wrap: false, emit: false);
        return Layout.Width;
    }

    /// <summary>Height of the text when wrapped (if the settings wrap) at <paramref name="width"/>.</summary>
    public float PreferredHeight(string text, TextSettings settings, float width)
    {
        // The given width steers only the line breaks; with zero or less nothing wraps, and the
        // height is that of the text's own line breaks.
        Run(text, settings, width, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, emit: false);
        return Layout.Height;
    }

    /// <summary>
    /// Does the work of all three entry points; emit decides whether quads are built in addition to
    /// the measurements.
    /// </summary>
    private void Run(string text, TextSettings settings, float width, bool wrap, bool emit)
    {
        var layout = Layout;
        layout.Clear();
        Parse(text, settings);
        var font = settings.Font ?? Font.Default;
        var primary = font.PrimaryFace;
        // A width of zero or less turns wrapping off, since otherwise a new line would start at
        // nearly every character.
        BreakLines(width, wrap && width > 0);
        var rect = settings.Rect;

        // Vertical metrics per line from its largest character.
        var total = 0f;
        // A pass of its own, because middle and lower alignment need the total height before the
        // first baseline can be placed. The size and height must be computed as in the loop below,
        // or the block would be misaligned.
        for (var l = 0; l < _lineRanges.Count; l++)
        {
            var (first, last) = _lineRanges[l];
            var size = LineSize(first, last, settings.FontSize);
            total += LineHeight(primary, size, settings.LineSpacing);
        }
        layout.Height = total;
        // The top edge of the text block. With a rectangle 100 high at Y 0 and a total of 40,
        // middle gives 70, leaving 30 above and 30 below; lower gives 40. Text taller than the
        // rectangle overflows it.
        var top = settings.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y + rect.Height,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height + total) / 2,
            _ => rect.Y + total,
        };
        var pen = top;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var l = 0; l < _lineRanges.Count; l++)
        {
            var (first, last) = _lineRanges[l];
            var size = LineSize(first, last, settings.FontSize);
            // Ascent and descent come from the primary face and the line's largest size, so
            // characters from fallback faces or in smaller sizes share one baseline.
            var ascent = (primary is null ? FallbackAscent : primary.Ascender / (float)primary.UnitsPerEm) * size;
            var descent = (primary is null ? FallbackDescent : primary.Descender / (float)primary.UnitsPerEm) * size;
            var lineHeight = LineHeight(primary, size, settings.LineSpacing);
            // Line spacing also scales the distance from the line's top to its baseline, so it
            // moves the first line too. Without a face, at size 20, spacing 1 and a top of 100,
            // the baselines fall at 84 and 64.
            var baseline = pen - ascent * settings.LineSpacing;
            pen -= lineHeight;
            var lineWidth = LineWidth(first, last);
            layout.Width = Math.Max(layout.Width, lineWidth);
            // Truncation drops a line whose descent reaches more than 0.01 below the rectangle.
            // The first line is kept even if it does not fit; dropped lines still count in the
            // height and keep their character records.
            var clipped = settings.VerticalOverflow == VerticalWrapMode.Truncate && baseline + descent < rect.Y - 0.01f && l > 0;
            // Trailing spaces are not in lineWidth, so they do not shift centred or right-aligned
            // text. A line of 60 in a width of 100 starts 20 in when centred; a line wider than
            // the rectangle starts left of it.
            var x = settings.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + (rect.Width - lineWidth) / 2,
                _ => rect.X + rect.Width - lineWidth,
            };
            // The range is given as inclusive indices into Characters, taken before this line's
            // characters are added; for an empty line the end is one below the start.
            layout.Lines.Add(new TextLine(layout.Characters.Count, layout.Characters.Count + last - first, lineWidth, ascent, descent, baseline));
            for (var e = first; e <= last; e++)
            {
                var element = _elements[e];
                // Starts as an invisible character whose box spans its advance and the line's
                // ascent and descent. Both indices are -1 for lack of a quad; the vertex index
                // keeps that value here even when a quad follows.
                var info = new TextCharacterInfo
                {
                    Character = element.Codepoint,
                    Index = element.Source,
                    LineNumber = l,
                    Baseline = baseline,
                    Origin = x,
                    XAdvance = x + element.Advance,
                    IsSprite = element.Sprite is not null,
                    MaterialReferenceIndex = -1,
                    VertexIndex = -1,
                    BottomLeft = new Vector2(x, baseline + descent),
                    TopRight = new Vector2(x + element.Advance, baseline + ascent),
                };
                // TryQuad stands last so that measuring, clipped lines and white space never reach
                // the atlas, which packs glyphs on demand.
                if (emit && !clipped && !element.IsWhiteSpace && TryQuad(element, settings, x, baseline, out var quad, out var texture, out var material))
                {
                    var textureIndex = IndexOf(layout, texture, material);
                    info.IsVisible = true;
                    info.MaterialReferenceIndex = textureIndex;
                    info.BottomLeft = quad.Min;
                    info.TopRight = quad.Max;
                    // TryQuad leaves both indices at 0. The character index is right only because
                    // the record is added after this, at the position Count names now.
                    layout.Quads.Add(quad with { Character = layout.Characters.Count, TextureIndex = textureIndex });
                    minX = Math.Min(minX, quad.Min.X);
                    minY = Math.Min(minY, quad.Min.Y);
                    maxX = Math.Max(maxX, quad.Max.X);
                    maxY = Math.Max(maxY, quad.Max.Y);
                }
                layout.Characters.Add(info);
                // The pen moves on whether or not a quad was made, so hidden characters keep their
                // room.
                x += element.Advance;
            }
        }
        // Without a quad the extremes still hold their starting values and would give a
        // meaningless rectangle.
        if (layout.Quads.Count > 0)
            layout.Bounds = RectangleF.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    /// <summary>
    /// Fills the elements and gives each its advance in layout units, before any line breaking. A
    /// setting that influences either must be part of the key, or stale elements are reused.
    /// </summary>
    private void Parse(string text, TextSettings settings)
    {
        var key = new TextSettingsKey(settings);
        if (ReferenceEquals(text, _parsedText) && key == _parsedKey)
            return;
        _parsedText = text;
        _parsedKey = key;
        RichTextParser.Parse(text, settings, _elements, _colors, _sizes);
        var font = settings.Font ?? Font.Default;
        // Spacing is in hundredths of an em: 5 at size 20 adds 1 unit after a character.
        var spacing = settings.CharacterSpacing / 100;
        for (var i = 0; i < _elements.Count; i++)
        {
            var element = _elements[i];
            if (element.Sprite is { Glyph: { } glyph } sprite)
            {
                // Uses the same scale as TryQuad, so the room reserved matches the picture drawn.
                element.Advance = glyph.Metrics.HorizontalAdvance * SpriteScale(settings.SpriteAsset, sprite, glyph, element.Size) + spacing * element.Size;
            }
            else if (element.IsNewline)
            {
                element.Advance = 0;
            }
            else
            {
                element.Face = font.FaceFor(element.Codepoint, element.Bold, out element.SynthesizeBold);
                // Font units over units per em times the size: 500 of 1000 at size 20 is 10. With
                // no face a tab takes two ems and other characters 0.6 em.
                var advance = element.Face is { } face
                    ? face.Advance(element.Codepoint) / (float)face.UnitsPerEm * element.Size
                    : element.Codepoint == '\t' ? element.Size * 2 : element.Size * 0.6f;
                // Thickened strokes get a little more room, 1 unit at size 28.
                if (element.SynthesizeBold && !element.IsWhiteSpace)
                    advance += element.Size / 28;
                element.Advance = advance + spacing * element.Size;
            }
            // The element is a struct copied out of the list, so the changes are lost unless it is
            // written back.
            _elements[i] = element;
        }
    }

    /// <summary>
    /// Greedy: a line is cut when the next character would cross the width. With advances of 10 and
    /// a width of 45, "ab cde" overflows at d; the cut falls after the space, c is carried over and
    /// the new line stands at 20 once d is added.
    /// </summary>
    private void BreakLines(float width, bool wrap)
    {
        _lineRanges.Clear();
        var start = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _elements.Count; i++)
        {
            var element = _elements[i];
            if (element.IsNewline)
            {
                // The newline stays as the last element of the line it ends, so a text ending in
                // one gets a further, empty line.
                _lineRanges.Add((start, i));
                start = i + 1;
                lineWidth = 0;
                lastBreak = -1;
                continue;
            }
            // White space never forces a break and may hang past the edge. Requiring i > start
            // leaves at least one character on a line, however narrow the width.
            if (wrap && !element.IsWhiteSpace && lineWidth + element.Advance > width + 0.001f && i > start)
            {
                // Break after the last space or CJK character of the line, else before this character,
                // which splits a word that is wider than the line.
                var cut = lastBreak >= start ? lastBreak : i - 1;
                if (element.BreaksAnywhere)
                    cut = i - 1;
                else if (lastBreak < start && !_elements[i - 1].BreaksAnywhere)
                    Layout.BreaksWord = true;
                _lineRanges.Add((start, cut));
                start = cut + 1;
                while (start < i && _elements[start].IsWhiteSpace && !_elements[start].IsNewline)
                    start++;
                lineWidth = 0;
                // Characters after the cut move to the new line, so their advances must be counted
                // again before the current one is added.
                for (var k = start; k < i; k++)
                    lineWidth += _elements[k].Advance;
                lastBreak = -1;
            }
            lineWidth += element.Advance;
            if (element.IsWhiteSpace || element.BreaksAnywhere)
                lastBreak = i;
        }
        // Closes the last line; for an empty text this is the range 0 to -1.
        _lineRanges.Add((start, _elements.Count - 1));
    }

    private float LineSize(int first, int last, float fallback)
    {
        var size = 0f;
        for (var i = first; i <= last; i++)
            size = Math.Max(size, _elements[i].Size);
        // An empty line has no element to measure and takes the font size of the settings, so it
        // still has height.
        return size > 0 ? size : fallback;
    }

    private float LineWidth(int first, int last)
    {
        // Spaces at the end of a line take no room.
        while (last >= first && _elements[last].IsWhiteSpace)
            last--;
        var width = 0f;
        for (var i = first; i <= last; i++)
            width += _elements[i].Advance;
        return width;
    }

    private static float LineHeight(FontFile? face, float size, float spacing)
    {
        // A negative line gap counts as 0. Ascender 800, descender -200 and gap 90 at 1000 units
        // per em give 1.09 em, or 21.8 at size 20.
        var units = face is null ? FallbackAscent - FallbackDescent : (face.Ascender - face.Descender + Math.Max(0, face.LineGap)) / (float)face.UnitsPerEm;
        return units * size * spacing;
    }

    private static float SpriteScale(SpriteAsset? asset, SpriteCharacter character, SpriteGlyph glyph, float size)
    {
        // Without a positive point size the picture is scaled by its own height: 64 pixels at size
        // 32 gives 0.5. If that is not positive either, the scale is 0 and no division takes
        // place.
        var pointSize = asset?.PointSize > 0 ? asset.PointSize : glyph.Metrics.Height;
        return pointSize > 0 ? size / pointSize * character.Scale * glyph.Scale : 0;
    }

    /// <summary>
    /// Builds the quad at pen x on the baseline. When it returns false the quad is empty and the
    /// texture may be null, so neither may be used.
    /// </summary>
    private static bool TryQuad(in TextElement element, TextSettings settings, float x, float baseline, out GlyphQuad quad, out Texture2D texture, out Material? material)
    {
        material = null;
        if (element.Sprite is { Glyph: { } spriteGlyph } sprite)
        {
            texture = settings.SpriteAsset?.SpriteSheet!;
            // Without a living sheet the picture is not drawn, though its advance from Parse still
            // holds.
            if (texture is not { IsAlive: true })
            {
                quad = default;
                return false;
            }
            material = settings.SpriteAsset!.Material;
            var scale = SpriteScale(settings.SpriteAsset, sprite, spriteGlyph, element.Size);
            var metrics = spriteGlyph.Metrics;
            var left = x + metrics.HorizontalBearingX * scale;
            var topY = baseline + metrics.HorizontalBearingY * scale;
            var r = spriteGlyph.GlyphRect;
            quad = new GlyphQuad(0, new Vector2(left, topY - metrics.Height * scale), new Vector2(left + metrics.Width * scale, topY),
                new Vector2(r.X / texture.Width, r.Y / texture.Height), new Vector2((r.X + r.Width) / texture.Width, (r.Y + r.Height) / texture.Height),
                element.Color, 0, baseline, 0);
            return true;
        }
        var ppu = settings.PixelsPerUnit > 0 ? settings.PixelsPerUnit : 1;
        var emPixels = element.Size * ppu;
        Glyph glyph;
        float ascentUnits;
        float unitsPerPixel;
        if (element.Face is { } face)
        {
            var lineRatio = (face.Ascender - face.Descender) / (float)face.UnitsPerEm;
            var pixelHeight = Math.Max(1, (int)MathF.Round(emPixels * lineRatio));
            glyph = GlyphAtlas.Get(face, element.Codepoint, pixelHeight, element.SynthesizeBold);
            // Raster pixels per font unit at the integer size the atlas drew, back to layout units.
            unitsPerPixel = element.Size / face.UnitsPerEm / face.ScaleForPixelHeight(pixelHeight);
            ascentUnits = face.Ascender / (float)face.UnitsPerEm * element.Size;
        }
        else
        {
            // The box is drawn at a whole size of at least 4 pixels and scaled back: an em of 10.3
            // pixels draws at 10, and at one pixel per unit each raster pixel covers 1.03 units.
            var size = Math.Max(4, (int)MathF.Round(emPixels));
            glyph = GlyphAtlas.Missing(size);
            unitsPerPixel = element.Size / size;
            ascentUnits = FallbackAscent * element.Size;
        }
        texture = glyph.Page!;
        if (glyph.Page is null)
        {
            quad = default;
            return false;
        }
        var minX = x + glyph.OffsetX * unitsPerPixel;
        // The glyph's offset runs down from its own face's ascender at its own size, not from the
        // line's, which keeps fallback and smaller glyphs on the common baseline.
        var maxY = baseline + ascentUnits - glyph.OffsetY * unitsPerPixel;
        quad = new GlyphQuad(0, new Vector2(minX, maxY - glyph.Height * unitsPerPixel), new Vector2(minX + glyph.Width * unitsPerPixel, maxY),
            glyph.UvMin, glyph.UvMax, element.Color, element.Italic ? ItalicShear : 0, baseline, 0);
        return true;
    }

    /// <summary>
    /// Finds or adds the slot of a texture and material pair. The two lists run in parallel and
    /// must grow together; the same texture with another material gets its own slot.
    /// </summary>
    private static int IndexOf(TextLayout layout, Texture2D texture, Material? material)
    {
        for (var i = 0; i < layout.Textures.Count; i++)
        {
            if (ReferenceEquals(layout.Textures[i], texture) && ReferenceEquals(layout.Materials[i], material))
                return i;
        }
        layout.Textures.Add(texture);
        layout.Materials.Add(material);
        return layout.Textures.Count - 1;
    }

    /// <summary>The settings that change what the characters are, to know when the text must be read again.</summary>
    private readonly record struct TextSettingsKey(Font? Font, float FontSize, FontStyle Style, bool RichText, SpriteAsset? SpriteAsset, float CharacterSpacing, Color32 Color)
    {
        /// <summary>
        /// Rectangle, alignment, line spacing, overflow and pixels per unit are left out because
        /// Run applies them afresh on each call.
        /// </summary>
        public TextSettingsKey(TextSettings s)
            : this(s.Font, s.FontSize, s.Style, s.RichText, s.SpriteAsset, s.CharacterSpacing, s.Color)
        {
        }
    }
}
