using System.Numerics;
using System.Runtime.CompilerServices;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Text.TrueType;

/// <summary>
/// Draws TrueType-outline glyphs in managed code, for runs without the native window library. Its
/// placement follows the window's rasteriser: one scale for the line from ascender to descender,
/// whole-pixel bitmap bounds and offsets, advances cut to whole pixels. A face it cannot read (CFF
/// outlines, a damaged file) is logged once and drawn as boxes.
/// </summary>
public sealed class TrueTypeGlyphRasterizer : IGlyphRasterizer
{
    // Chord error of a flattened curve stays under a tenth of a pixel.
    private const float CurveTolerance = 0.1f;
    private const int MaxCurveSegments = 32;

    private readonly ConditionalWeakTable<FontFile, Face> _faces = [];
    private readonly BoxGlyphRasterizer _boxes = new();

    public GlyphBitmap? Rasterize(FontFile face, int codepoint, int pixelHeight)
    {
        if (!face.HasCharacter(codepoint) || pixelHeight <= 0)
            return null;
        var state = _faces.GetValue(face, Open);
        if (state.Outlines is null)
            return _boxes.Rasterize(face, codepoint, pixelHeight);
        try
        {
            return Draw(face, state.Outlines.Contours(face.GlyphIndex(codepoint)), codepoint, pixelHeight);
        }
        catch (InvalidDataException e)
        {
            state.Damaged(face, $"character U+{codepoint:X4}: {e.Message}");
            return _boxes.Rasterize(face, codepoint, pixelHeight);
        }
    }

    private static Face Open(FontFile face)
    {
        try
        {
            return new Face(GlyphOutlines.Read(face));
        }
        catch (InvalidDataException e)
        {
            var state = new Face(null);
            state.Damaged(face, e.Message);
            return state;
        }
    }

    private static GlyphBitmap Draw(FontFile face, List<OutlinePoint[]> contours, int codepoint, int pixelHeight)
    {
        var scale = face.ScaleForPixelHeight(pixelHeight);
        var advance = (int)(face.Advance(codepoint) * scale);
        var lines = new List<(Vector2 From, Vector2 To)>();
        foreach (var contour in contours)
            Flatten(contour, scale, lines);
        if (lines.Count == 0)
            return new GlyphBitmap(0, 0, 0, 0, advance, []);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (from, to) in lines)
        {
            min = Vector2.Min(min, Vector2.Min(from, to));
            max = Vector2.Max(max, Vector2.Max(from, to));
        }
        var left = (int)MathF.Floor(min.X);
        var top = (int)MathF.Floor(min.Y);
        var width = Math.Max(1, (int)MathF.Ceiling(max.X) - left);
        var height = Math.Max(1, (int)MathF.Ceiling(max.Y) - top);
        // A real glyph stays near its line; a huge box means scales or coordinates are garbage.
        var limit = 8 * pixelHeight + 16;
        if (width > limit || height > limit)
            throw new InvalidDataException($"the glyph is {width}×{height} pixels for a line of {pixelHeight}");
        var buffer = new CoverageBuffer(width, height);
        var origin = new Vector2(left, top);
        foreach (var (from, to) in lines)
            buffer.AddLine(from - origin, to - origin);
        var ascent = (int)(face.Ascender * scale);
        return new GlyphBitmap(width, height, left, ascent + top, advance, buffer.ToCoverage());
    }

    /// <summary>
    /// Turns one contour into pixel-space lines (y down). Between two control points lies an
    /// implied on-curve point at their middle; each curve is cut into chords.
    /// </summary>
    private static void Flatten(OutlinePoint[] contour, float scale, List<(Vector2 From, Vector2 To)> lines)
    {
        var points = new List<(Vector2 At, bool On)>(contour.Length * 2);
        for (var i = 0; i < contour.Length; i++)
        {
            var point = contour[i];
            var next = contour[(i + 1) % contour.Length];
            var at = new Vector2(point.X * scale, -point.Y * scale);
            points.Add((at, point.OnCurve));
            if (!point.OnCurve && !next.OnCurve)
                points.Add(((at + new Vector2(next.X * scale, -next.Y * scale)) / 2, true));
        }
        var start = points.FindIndex(p => p.On);
        if (start < 0)
            return;
        var count = points.Count;
        var current = points[start].At;
        for (var k = 1; k <= count; k++)
        {
            var (at, on) = points[(start + k) % count];
            if (on)
            {
                lines.Add((current, at));
                current = at;
                continue;
            }
            var end = points[(start + ++k) % count].At;
            var bend = (current - 2 * at + end).Length();
            var segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / (8 * CurveTolerance))), 1, MaxCurveSegments);
            for (var s = 1; s <= segments; s++)
            {
                var t = s / (float)segments;
                var u = 1 - t;
                var point = u * u * current + 2 * u * t * at + t * t * end;
                lines.Add((current, point));
                current = point;
            }
            current = end;
        }
    }

    private sealed class Face(GlyphOutlines? outlines)
    {
        private int _logged;

        public GlyphOutlines? Outlines { get; } = outlines;

        public void Damaged(FontFile face, string reason)
        {
            if (Interlocked.Exchange(ref _logged, 1) == 0)
                Log.Warning($"[Fonts] '{face.Name}' cannot be drawn ({reason}); its glyphs are drawn as boxes");
        }
    }
}
