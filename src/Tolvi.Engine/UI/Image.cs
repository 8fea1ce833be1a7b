/*
 * Builds the mesh of a UI image and reports the sprite's native size to the layout. The property
 * setters mark the graphic dirty, and OnPopulateMesh later reads the fields and chooses one route:
 * nine slices, tiles, a radial fan or a single quad. Sliced and tiled drawing share NineSlice for
 * their grid of edges, and tiling falls back to slicing when it has nothing to repeat. Sprite data
 * is read through ActiveSprite, so a destroyed sprite or texture counts as no sprite.
 */
using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Draws a sprite (or, without one, a plain rectangle of its colour): stretched, sliced along the
/// sprite's border, or filled to a fraction. Its native size is the sprite's pixel size measured
/// against the canvas's reference pixels per unit.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1;
    /// <summary>
    /// Its meaning depends on the fill method. For a straight fill 1 means the right or top edge
    /// and other values the left or bottom one; a radial fill uses the lowest two bits to choose a
    /// side.
    /// </summary>
    private int _fillOrigin;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    /// <summary>
    /// Set at the first warning and not cleared afterwards, so repeated mesh rebuilds do not flood
    /// the log.
    /// </summary>
    private bool _warnedSprite;
    private bool _clockwise = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            // A sprite changes the preferred size as well as the mesh, so more than the vertices
            // is marked dirty, unlike in SetField.
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set => SetField(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetField(ref _fillMethod, value);
    }

    /// <summary>0…1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetField(ref _fillAmount, Math.Clamp(value, 0, 1));
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetField(ref _fillOrigin, value);
    }

    /// <summary>Whether a radial fill turns clockwise from its origin.</summary>
    public bool FillClockwise
    {
        get => _clockwise;
        set => SetField(ref _clockwise, value);
    }

    /// <summary>Draws a simple or filled sprite at its aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetField(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetField(ref _fillCenter, value);
    }

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        // A sprite of 200 pixels per unit on a canvas with a reference of 100 gives 2, so 400
        // sprite pixels span 200 canvas units. Without a canvas the reference is 100. Without a
        // live sprite, or with a reference of 0 or less, the result is 1, which keeps that
        // reference out of the division.
        get
        {
            var reference = RootCanvas?.ReferencePixelsPerUnit ?? 100;
            return ActiveSprite is { } sprite && reference > 0 ? sprite.PixelsPerUnit / reference : 1;
        }
    }

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float PreferredWidth => ActiveSprite is { } sprite ? sprite.Rect.Width / PixelsPerUnit : 0;

    public float PreferredHeight => ActiveSprite is { } sprite ? sprite.Rect.Height / PixelsPerUnit : 0;

    public int LayoutPriority => 0;

    /// <summary>
    /// Checks the texture as well, since a live sprite may point to a destroyed one. It is
    /// evaluated at each access, so a destruction is noticed without any event.
    /// </summary>
    private Sprite? ActiveSprite => _sprite is { IsAlive: true } sprite && sprite.Texture.IsAlive ? sprite : null;

    /// <summary>Sizes the rectangle to the sprite's native size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is null)
            return;
        var rect = RectTransform;
        // Joining the anchors in one point makes SizeDelta the size itself instead of a difference
        // from a stretched area. Any stretching with the parent is given up.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
        SetAllDirty();
    }

    /// <summary>
    /// The order of the tests matters: sliced and tiled images return before PreserveAspect is
    /// applied. A sliced image whose sprite has no border falls through and is drawn like a simple
    /// one. Without a live sprite these modes also fall through, to a plain rectangle that can
    /// still be filled.
    /// </summary>
    protected override void OnPopulateMesh(VertexBuilder builder)
    {
        var sprite = ActiveSprite;
        if (sprite is null && _sprite is not null && !_warnedSprite)
        {
            // A sprite (or its texture) destroyed under the image: draw the plain colour instead.
            _warnedSprite = true;
            Diagnostics.Log.Warning($"[Image] the sprite of '{SceneObject.Name}' was destroyed; drawing its colour only");
        }
        var rect = RectTransform.Rect;
        var color = Color.ToColor32();
        var uvMin = sprite?.UvMin ?? Vector2.Zero;
        var uvMax = sprite?.UvMax ?? Vector2.One;
        if (sprite is not null && Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            AddSliced(builder, sprite, rect, color);
            return;
        }
        if (sprite is not null && Type == ImageType.Tiled)
        {
            AddTiled(builder, sprite, rect, color);
            return;
        }
        // Fitted before the fill, so that the fill amount is a fraction of the visible sprite and
        // not of the whole rectangle.
        if (sprite is not null && PreserveAspect)
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        if (Type == ImageType.Filled)
        {
            var amount = FillAmount;
            if (amount <= 0)
                return;
            if (FillMethod == FillMethod.Radial360)
            {
                AddRadial(builder, rect, uvMin, uvMax, color, amount);
                return;
            }
            if (FillMethod == FillMethod.Horizontal)
            {
                // Position and texture coordinates are cut by the same fraction, so the sprite is
                // uncovered and not squeezed. With a width of 200, an amount of 0.25 and origin 1,
                // the quad is 50 wide, starts 150 further right and shows u from 0.75 to 1 of a
                // full texture.
                var width = rect.Width * amount;
                var uvWidth = (uvMax.X - uvMin.X) * amount;
                if (FillOrigin == 1)
                {
                    rect = rect with { X = rect.X + rect.Width - width, Width = width };
                    uvMin.X = uvMax.X - uvWidth;
                }
                else
                {
                    rect = rect with { Width = width };
                    uvMax.X = uvMin.X + uvWidth;
                }
            }
            else
            {
                // Methods other than Radial360 and Horizontal end up here and fill along the
                // height, from the top with origin 1 and otherwise from the bottom.
                var height = rect.Height * amount;
                var uvHeight = (uvMax.Y - uvMin.Y) * amount;
                if (FillOrigin == 1)
                {
                    rect = rect with { Y = rect.Y + rect.Height - height, Height = height };
                    uvMin.Y = uvMax.Y - uvHeight;
                }
                else
                {
                    rect = rect with { Height = height };
                    uvMax.Y = uvMin.Y + uvHeight;
                }
            }
        }
        AddQuad(builder, rect.Min, rect.Max, uvMin, uvMax, color);
    }

    /// <summary>
    /// Scales the border to canvas units, shrinks it where the rectangle is too small, and draws up
    /// to nine quads between the edges that NineSlice computes.
    /// </summary>
    private void AddSliced(VertexBuilder builder, Sprite sprite, RectangleF rect, Color32 color)
    {
        var ppu = PixelsPerUnit;
        // Border in canvas units: left, bottom, right, top.
        var border = sprite.Border / ppu;
        // A rectangle smaller than its borders shrinks them in proportion instead of folding over.
        if (border.X + border.Z > rect.Width && border.X + border.Z > 0)
        {
            // Left and right borders of 30 in a width of 40 get a factor of 2/3 and become 20
            // each, leaving no middle. Texture coordinates still come from the full sprite border,
            // so the corners are squeezed, not cropped.
            var k = rect.Width / (border.X + border.Z);
            border.X *= k;
            border.Z *= k;
        }
        if (border.Y + border.W > rect.Height && border.Y + border.W > 0)
        {
            var k = rect.Height / (border.Y + border.W);
            border.Y *= k;
            border.W *= k;
        }
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        NineSlice(sprite, rect, border, xs, ys, us, vs);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !FillCenter)
                    continue;
                // A border of zero, or a middle used up by the borders, leaves a strip without
                // area, which needs no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                AddQuad(builder, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    /// <summary>
    /// Nine parts like a sliced image, except that the edges and the middle repeat the sprite's
    /// matching parts at their native size (the last tile cut short) instead of stretching.
    /// </summary>
    private void AddTiled(VertexBuilder builder, Sprite sprite, RectangleF rect, Color32 color)
    {
        var ppu = PixelsPerUnit;
        var border = sprite.Border / ppu;
        // Borders that do not fit leave no room for tiles; AddSliced knows how to shrink them.
        if (border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            AddSliced(builder, sprite, rect, color);
            return;
        }
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        NineSlice(sprite, rect, border, xs, ys, us, vs);
        // Native size of the repeating middle part; the corners and edges keep their border sizes.
        var r = sprite.Rect;
        // A sprite 64 pixels wide with borders of 16 on both sides repeats a middle of 32 pixels,
        // divided by the pixels per unit.
        var tile = new Vector2((r.Width - sprite.Border.X - sprite.Border.Z) / ppu, (r.Height - sprite.Border.Y - sprite.Border.W) / ppu);
        // A tile without size would never advance the loops below, so a sprite that is all border
        // is drawn sliced.
        if (tile.X <= 0 || tile.Y <= 0)
        {
            AddSliced(builder, sprite, rect, color);
            return;
        }
        // A tiny tile on a large rectangle would make a huge mesh: grow the tiles to keep it bounded.
        var count = (xs[2] - xs[1]) / tile.X * ((ys[2] - ys[1]) / tile.Y);
        // The count falls with the square of the tile size, hence the root: 16384 tiles are four
        // times the limit, so the tile doubles in both directions and 4096 remain.
        if (count > MaxTiles)
            tile *= MathF.Sqrt(count / MaxTiles);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !FillCenter)
                    continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                // Steps by the tile size in the middle column and row alone. Elsewhere the step is
                // the whole strip, so a corner is drawn once and an edge repeats along its length.
                var stepX = x == 1 ? tile.X : xs[x + 1] - xs[x];
                var stepY = y == 1 ? tile.Y : ys[y + 1] - ys[y];
                // The small tolerance stops accumulated rounding from adding a sliver of a tile at
                // the end.
                for (var tx = xs[x]; tx < xs[x + 1] - 1e-4f; tx += stepX)
                {
                    var width = MathF.Min(stepX, xs[x + 1] - tx);
                    // A cut tile shows the matching share of the texture: in a strip of 100 with
                    // tiles of 32, the fourth is 4 wide and shows 1/8 of the u range.
                    var u1 = us[x] + (us[x + 1] - us[x]) * (width / stepX);
                    for (var ty = ys[y]; ty < ys[y + 1] - 1e-4f; ty += stepY)
                    {
                        var height = MathF.Min(stepY, ys[y + 1] - ty);
                        var v1 = vs[y] + (vs[y + 1] - vs[y]) * (height / stepY);
                        AddQuad(builder, new Vector2(tx, ty), new Vector2(tx + width, ty + height), new Vector2(us[x], vs[y]), new Vector2(u1, v1), color);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Compared with the area of the middle part measured in tiles; corners and edges are not
    /// counted.
    /// </summary>
    private const float MaxTiles = 4096;

    /// <summary>The edges of the nine parts: positions in the rectangle (borders in canvas units) and texture coordinates in the sprite.</summary>
    private static void NineSlice(Sprite sprite, RectangleF rect, Vector4 border, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var texture = sprite.Texture;
        var r = sprite.Rect;
        xs[0] = rect.X;
        xs[1] = rect.X + border.X;
        xs[2] = rect.X + rect.Width - border.Z;
        xs[3] = rect.X + rect.Width;
        ys[0] = rect.Y;
        ys[1] = rect.Y + border.Y;
        ys[2] = rect.Y + rect.Height - border.W;
        ys[3] = rect.Y + rect.Height;
        us[0] = r.X / texture.Width;
        us[1] = (r.X + sprite.Border.X) / texture.Width;
        us[2] = (r.X + r.Width - sprite.Border.Z) / texture.Width;
        us[3] = (r.X + r.Width) / texture.Width;
        vs[0] = r.Y / texture.Height;
        vs[1] = (r.Y + sprite.Border.Y) / texture.Height;
        vs[2] = (r.Y + r.Height - sprite.Border.W) / texture.Height;
        vs[3] = (r.Y + r.Height) / texture.Height;
    }

    /// <summary>A fan from the centre over the part of the rectangle that the sector of <paramref name="amount"/> × 360° covers.</summary>
    private void AddRadial(VertexBuilder builder, RectangleF rect, Vector2 uvMin, Vector2 uvMax, Color32 color, float amount)
    {
        var centre = rect.Center;
        var half = rect.Size / 2;
        // The direction from the centre where the fill starts: 0 bottom, 1 right, 2 top, 3 left.
        // The mask maps any integer, negative ones included, to one of the four.
        var origin = (FillOrigin & 3) switch
        {
            0 => new Vector2(0, -1),
            1 => new Vector2(1, 0),
            2 => new Vector2(0, 1),
            _ => new Vector2(-1, 0),
        };
        var end = amount * 360;
        // The builder may already hold vertices, so the fan's indices count from here.
        var start = builder.CurrentVertexCount;
        AddPoint(centre);
        AddPoint(Boundary(0));
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> corners = [rect.Min, new Vector2(rect.X, rect.Y + rect.Height), rect.Max, new Vector2(rect.X + rect.Width, rect.Y)];
        for (var i = 0; i < 4; i++)
            cornerAngles[i] = AngleOf(corners[i] - centre);
        // Sorts the corners along with their angles. The fan joins neighbouring points, so they
        // must be added in the order the sweep meets them.
        cornerAngles.Sort(corners);
        for (var i = 0; i < 4; i++)
        {
            // Takes the corners strictly inside the sector. Half a clockwise turn from the bottom
            // of a square passes the corners at 45 and 135 degrees and ends at the top: five
            // vertices and three triangles.
            if (cornerAngles[i] > 0 && cornerAngles[i] < end)
                AddPoint(corners[i]);
        }
        AddPoint(Boundary(end));
        for (var i = start + 1; i + 1 < builder.CurrentVertexCount; i++)
            builder.AddTriangle(start, i, i + 1);

        void AddPoint(Vector2 point)
        {
            var t = (point - rect.Min) / rect.Size;
            builder.AddVertex(new Vector3(point, 0), color, uvMin + (uvMax - uvMin) * t);
        }

        Vector2 Boundary(float degrees)
        {
            // Rotates the origin direction by the angle; with y pointing up, a clockwise turn is
            // negative. AngleOf flips its sign in the same way, and the two must agree or the
            // corners would be picked from the wrong side.
            var radians = degrees * MathF.PI / 180 * (_clockwise ? -1 : 1);
            var (sin, cos) = MathF.SinCos(radians);
            var direction = new Vector2(origin.X * cos - origin.Y * sin, origin.X * sin + origin.Y * cos);
            // Distances along the ray to the vertical and horizontal sides; the nearer one is
            // where it leaves the rectangle. With half sizes of 100 and 50, a ray at 45 degrees
            // stops at the offset (50, 50). A ray parallel to a side gets a huge distance instead
            // of a division by zero.
            var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
            var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
            return centre + direction * MathF.Min(tx, ty);
        }

        float AngleOf(Vector2 v)
        {
            var cross = origin.X * v.Y - origin.Y * v.X;
            var angle = MathF.Atan2(_clockwise ? -cross : cross, Vector2.Dot(origin, v)) * 180 / MathF.PI;
            // Atan2 returns -180 to 180, so negative angles are moved up a turn to match the sweep
            // from 0 to 360: the lower right corner of a square, seen clockwise from the bottom,
            // goes from -45 to 315.
            return angle < 0 ? angle + 360 : angle;
        }
    }

    /// <summary>
    /// Shrinks one side and centres the result. For an aspect of 1, a rectangle of 200 by 100
    /// becomes 100 by 100, moved 50 to the right. An aspect or height that is not positive returns
    /// the rectangle unchanged, as no ratio can be formed.
    /// </summary>
    private static RectangleF FitAspect(RectangleF rect, float aspect)
    {
        if (aspect <= 0 || rect.Height <= 0)
            return rect;
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - width) / 2, Width = width };
        }
        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - height) / 2, Height = height };
    }

    /// <summary>
    /// Corners run lower left, upper left, upper right, lower right, with texture coordinates in
    /// the same order; changing one without the other would twist the sprite.
    /// </summary>
    private static void AddQuad(VertexBuilder builder, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
        builder.AddQuad(
            new Vertex(new Vector3(min.X, min.Y, 0), color, uvMin),
            new Vertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new Vertex(new Vector3(max.X, max.Y, 0), color, uvMax),
            new Vertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));

    private void SetField<T>(ref T field, T value)
    {
        // An unchanged value causes no mesh rebuild, for example a fill amount of 1.5 that was
        // clamped to the 1 already stored.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
