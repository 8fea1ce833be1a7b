/*
 * Decodes TrueType glyph records into contours in unscaled font units. Read checks the tables once
 * and keeps the glyf window with the glyph offsets; Contours then decodes its glyph afresh on each
 * call. Append finds the record and hands it to AppendSimple or AppendComposite, and the latter
 * calls Append again for each component. One count of points and records is passed by reference
 * through that recursion, so the limit applies to the finished glyph and not to each part. The
 * point arrays are new on each call, which lets AppendComposite change them in place.
 */
namespace Tolvi.Engine.Text.TrueType;

/// <summary>
/// The TrueType outlines of one face (<c>glyf</c> located through <c>loca</c>): simple glyphs and
/// composites of transformed glyphs. Damage anywhere is an <see cref="InvalidDataException"/>; nesting
/// and point counts are bounded so that a hostile file cannot loop or exhaust memory.
/// </summary>
internal sealed class GlyphOutlines
{
    /// <summary>
    /// Depth 0 is the glyph asked for, so a composite at depth 8 is refused while a simple glyph
    /// there is still read. This also ends a composite that contains itself.
    /// </summary>
    private const int MaxNesting = 8;
    // Counts points and glyph records alike, so that composites of empty glyphs are bounded too.
    private const int MaxPoints = 1 << 17;

    /// <summary>
    /// Flag bits of one point in a simple glyph. The SameOrPositive bits change meaning with the
    /// matching Short bit, as Coordinates shows.
    /// </summary>
    private const int OnCurve = 0x01;
    private const int XShort = 0x02;
    private const int YShort = 0x04;
    private const int Repeat = 0x08;
    private const int XSameOrPositive = 0x10;
    private const int YSameOrPositive = 0x20;

    /// <summary>
    /// Flag bits of one component in a composite glyph. They decide how many bytes its entry takes,
    /// and so where the next entry starts.
    /// </summary>
    private const int ArgsAreWords = 0x0001;
    private const int ArgsAreOffsets = 0x0002;
    private const int HasScale = 0x0008;
    private const int MoreComponents = 0x0020;
    private const int HasXYScale = 0x0040;
    private const int HasTwoByTwo = 0x0080;

    private readonly FontReader _glyf;
    /// <summary>
    /// Byte offsets into glyf, one more than there are glyphs: glyph g runs from entry g up to
    /// entry g + 1.
    /// </summary>
    private readonly int[] _locations;

    private GlyphOutlines(FontReader glyf, int[] locations)
    {
        _glyf = glyf;
        _locations = locations;
    }

    public static GlyphOutlines Read(FontFile face)
    {
        // The messages are fragments because the rasterizer puts them in brackets after the font's
        // name.
        if (!face.TryGetTable("glyf", out var glyfOffset, out var glyfLength))
            throw new InvalidDataException(face.TryGetTable("CFF ", out _, out _) || face.TryGetTable("CFF2", out _, out _)
                ? "its outlines are CFF, not TrueType"
                : "it has no 'glyf' table");
        var head = Table(face, "head");
        var maxp = Table(face, "maxp");
        var loca = Table(face, "loca");
        var longOffsets = head.I16(50) switch
        {
            0 => false,
            1 => true,
            var other => throw new InvalidDataException($"its glyph location format {other} is unknown"),
        };
        var glyphCount = maxp.U16(4);
        var locations = new int[glyphCount + 1];
        for (var i = 0; i <= glyphCount; i++)
        {
            // Short entries hold half the offset, so 150 means byte 300. The value stays a long
            // until it is checked, because a large 32-bit offset could turn negative in the cast.
            var location = longOffsets ? loca.U32(i * 4) : loca.U16(i * 2) * 2L;
            // An offset equal to the table length is valid: the final entry, which only marks an
            // end, normally points there.
            if (location > glyfLength)
                throw new InvalidDataException($"glyph {i} starts outside the 'glyf' table");
            locations[i] = (int)location;
        }
        return new GlyphOutlines(new FontReader(face.Data, glyfOffset, glyfLength), locations);
    }

    /// <summary>The contours of glyph <paramref name="glyph"/>; none for an empty glyph such as the space.</summary>
    public List<OutlinePoint[]> Contours(int glyph)
    {
        var contours = new List<OutlinePoint[]>();
        var points = 0;
        Append(glyph, 0, contours, ref points);
        return contours;
    }

    private static FontReader Table(FontFile face, string tag) =>
        face.TryGetTable(tag, out var offset, out var length)
            ? new FontReader(face.Data, offset, length)
            : throw new InvalidDataException($"it has no '{tag}' table");

    private void Append(int glyph, int nesting, List<OutlinePoint[]> contours, ref int points)
    {
        // The last location is only an end, so the highest glyph index is the array length minus
        // 2.
        if (glyph < 0 || glyph + 1 >= _locations.Length)
            throw new InvalidDataException($"glyph {glyph} does not exist");
        if (++points > MaxPoints)
            throw new InvalidDataException($"a glyph has more than {MaxPoints} points and parts");
        var start = _locations[glyph];
        var end = _locations[glyph + 1];
        // Equal offsets mean a glyph without an outline. Read does not check the order, and
        // offsets that run backwards count as empty too.
        if (end <= start)
            return;
        var record = _glyf.Slice(start, end - start);
        var contourCount = record.I16(0);
        if (contourCount >= 0)
            AppendSimple(record, contourCount, contours, ref points);
        else if (nesting >= MaxNesting)
            throw new InvalidDataException($"composite glyph {glyph} nests deeper than {MaxNesting}");
        else
            AppendComposite(record, nesting, contours, ref points);
    }

    private static void AppendSimple(FontReader record, int contourCount, List<OutlinePoint[]> contours, ref int points)
    {
        if (contourCount == 0)
            return;
        var ends = new int[contourCount];
        for (var i = 0; i < contourCount; i++)
        {
            // The contour count and bounding box fill bytes 0 to 9, so the end indices start at
            // 10. Each is the index of a contour's last point; two equal ones give an empty
            // contour.
            ends[i] = record.U16(10 + i * 2);
            if (i > 0 && ends[i] < ends[i - 1])
                throw new InvalidDataException("a glyph's contours are out of order");
        }
        var count = ends[^1] + 1;
        // Counted before the arrays sized by it are allocated, so an oversized glyph fails first.
        points += count;
        if (points > MaxPoints)
            throw new InvalidDataException($"a glyph has more than {MaxPoints} points and parts");
        var at = 10 + contourCount * 2;
        // Skips the hinting instructions and their two-byte length. With one contour the length is
        // at 12; if it reads 3, the flags start at 17.
        at += 2 + record.U16(at);
        var flags = new byte[count];
        for (var i = 0; i < count; i++)
        {
            var flag = record.U8(at++);
            flags[i] = flag;
            if ((flag & Repeat) == 0)
                continue;
            // The repeat count comes on top of the flag just stored, so a count of 3 fills four
            // entries. A run that would pass the last point is cut there.
            for (var repeats = record.U8(at++); repeats > 0 && i + 1 < count; repeats--)
                flags[++i] = flag;
        }
        // All x deltas are stored before the first y delta, so x must be read first: it leaves the
        // position where y begins.
        var xs = Coordinates(record, flags, XShort, XSameOrPositive, ref at);
        var ys = Coordinates(record, flags, YShort, YSameOrPositive, ref at);
        var first = 0;
        foreach (var last in ends)
        {
            var contour = new OutlinePoint[last + 1 - first];
            for (var i = 0; i < contour.Length; i++)
                contour[i] = new OutlinePoint(xs[first + i], ys[first + i], (flags[first + i] & OnCurve) != 0);
            contours.Add(contour);
            first = last + 1;
        }
    }

    /// <summary>
    /// Adds up one axis from its deltas, starting at 0. With the short bit set, one byte holds the
    /// size and the other bit the sign: 5 means +5 if set, -5 if clear. Without the short bit, a
    /// set second bit repeats the previous value and reads nothing, and a clear one reads a signed
    /// 16-bit delta.
    /// </summary>
    private static int[] Coordinates(FontReader record, byte[] flags, int isShort, int sameOrPositive, ref int at)
    {
        var values = new int[flags.Length];
        var value = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            var flag = flags[i];
            if ((flag & isShort) != 0)
            {
                var delta = record.U8(at++);
                value += (flag & sameOrPositive) != 0 ? delta : -delta;
            }
            else if ((flag & sameOrPositive) == 0)
            {
                value += record.I16(at);
                at += 2;
            }
            values[i] = value;
        }
        return values;
    }

    private void AppendComposite(FontReader record, int nesting, List<OutlinePoint[]> contours, ref int points)
    {
        var at = 10;
        int flags;
        do
        {
            flags = record.U16(at);
            var component = record.U16(at + 2);
            at += 4;
            int first, second;
            if ((flags & ArgsAreWords) != 0)
            {
                (first, second) = (record.I16(at), record.I16(at + 2));
                at += 4;
            }
            else
            {
                (first, second) = (flags & ArgsAreOffsets) != 0
                    ? ((int)(sbyte)record.U8(at), (int)(sbyte)record.U8(at + 1))
                    : (record.U8(at), record.U8(at + 1));
                at += 2;
            }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & HasScale) != 0)
            {
                a = d = record.F2Dot14(at);
                at += 2;
            }
            else if ((flags & HasXYScale) != 0)
            {
                (a, d) = (record.F2Dot14(at), record.F2Dot14(at + 2));
                at += 4;
            }
            else if ((flags & HasTwoByTwo) != 0)
            {
                (a, b, c, d) = (record.F2Dot14(at), record.F2Dot14(at + 2), record.F2Dot14(at + 4), record.F2Dot14(at + 6));
                at += 8;
            }
            // A list of its own keeps the transform off the parts already placed and lets the
            // component's points be numbered from 0.
            var parts = new List<OutlinePoint[]>();
            Append(component, nesting + 1, parts, ref points);
            foreach (var part in parts)
            {
                for (var i = 0; i < part.Length; i++)
                {
                    var p = part[i];
                    // With a = 0, b = 1, c = -1, d = 0 the point (10, 0) becomes (0, 10), a
                    // quarter turn.
                    part[i] = p with { X = a * p.X + c * p.Y, Y = b * p.X + d * p.Y };
                }
            }
            // Runs after the transform, so an offset is not scaled by it, and point matching
            // measures the component as it will be drawn.
            var (dx, dy) = (flags & ArgsAreOffsets) != 0
                ? (first, second)
                : MatchPoints(contours, first, parts, second);
            foreach (var part in parts)
            {
                for (var i = 0; i < part.Length; i++)
                    part[i] = part[i] with { X = part[i].X + dx, Y = part[i].Y + dy };
                contours.Add(part);
            }
        }
        while ((flags & MoreComponents) != 0);
    }

    /// <summary>The shift that puts point <paramref name="own"/> of the component onto point <paramref name="parent"/> of the glyph so far.</summary>
    private static (float X, float Y) MatchPoints(List<OutlinePoint[]> glyph, int parent, List<OutlinePoint[]> component, int own)
    {
        var target = PointAt(glyph, parent);
        var source = PointAt(component, own);
        return (target.X - source.X, target.Y - source.Y);
    }

    /// <summary>
    /// Numbers the points straight through the contours: with contours of 4 and 3 points, index 5
    /// is point 1 of the second.
    /// </summary>
    private static OutlinePoint PointAt(List<OutlinePoint[]> contours, int index)
    {
        foreach (var contour in contours)
        {
            if (index < contour.Length)
                return contour[index];
            index -= contour.Length;
        }
        throw new InvalidDataException("a composite glyph anchors to a point that does not exist");
    }
}
