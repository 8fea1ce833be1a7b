using System.Numerics;
using System.Runtime.InteropServices;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// The leading batches of a frame's draw list that stay the same from frame to frame (an island's
/// ground, fog and resting elements), which a backend may keep as one picture and show with one
/// opaque copy instead of rasterising and blending them again. The picture is keyed on all that the
/// default shader draws of those batches — the colour cleared under them, each batch's texture with
/// its version and filter, tint and clip, and every corner's position, colour and texture coordinate
/// — so it is never stale: a moved or zoomed camera, a cleared fog or a changed tile changes the key.
/// A run of batches is taken once it has been the same for two frames in a row, and only when it
/// covers at least <c>screenArea</c> pixels, as the copy costs about one screen. Batches drawn by a
/// registered shader end the run. Game thread only; after warm-up a frame allocates nothing.
/// A dragged camera moves the whole run by whole pixels and changes nothing else: that counts as the
/// same: the picture is then drawn with a margin (see <see cref="Margin"/>) and shown moved by that
/// many pixels until the margin runs out, so panning does not draw the ground tile by tile. A picture
/// taken at rest has no margin and is drawn exactly as the screen would be.
/// </summary>
public sealed class CachedLayer
{
    private Snapshot _current = new();
    private Snapshot _previous = new();
    private readonly Snapshot _kept = new();

    /// <summary>How many batches the kept picture stands for (0: none).</summary>
    public int KeptBatches => _kept.Batches;

    /// <summary>
    /// How far the kept picture reaches past the screen's edges, in pixels each way: none for one
    /// taken at rest, the reach given for one taken while the batches moved.
    /// </summary>
    public (int X, int Y) Margin { get; private set; }

    /// <summary>
    /// How far, in pixels each way, the picture of a <paramref name="width"/>×<paramref name="height"/>
    /// screen reaches past its edges, and so how far it may be shown moved before it is drawn again.
    /// </summary>
    public static (int X, int Y) Reach(int width, int height) => (Math.Max(0, width) / 8, Math.Max(0, height) / 8);

    /// <summary>
    /// Looks at this frame's list from <paramref name="start"/> (see <see cref="DrawList.FindBackdrop"/>)
    /// and gives how many of its batches from there the picture stands for, 0 when everything is to be
    /// drawn directly. <paramref name="redraw"/> says the backend must first draw those batches into its
    /// picture, over <paramref name="clear"/>, with <paramref name="reach"/> pixels around the screen;
    /// <paramref name="shift"/> is how many pixels this frame shows it moved by (right and up).
    /// </summary>
    public int Update(DrawList list, (int Batch, int Index) start, Color32 clear, float screenArea, (int X, int Y) reach,
        Func<Material, bool> drawnByShader, out bool redraw, out (int X, int Y) shift)
    {
        _current.Capture(list, start, clear, drawnByShader);
        var stable = _current.CommonBatches(_previous);
        var keptFits = _kept.Batches > 0 && stable <= _kept.Batches;
        redraw = false;
        shift = default;
        int batches;
        if (keptFits && _current.CommonBatches(_kept) == _kept.Batches)
            batches = _kept.Batches;
        // Come to rest, the batches are drawn again without a margin, exactly as the screen would show them.
        else if (keptFits && stable < _kept.Batches && _current.MovedBatches(_kept, Margin, out shift) == _kept.Batches)
            batches = _kept.Batches;
        else if (Math.Max(stable, _current.MovedBatches(_previous, reach, out _)) is var same and > 0 && _current.Area(same) >= screenArea)
        {
            shift = default;
            Margin = same > stable ? reach : default;
            _kept.CopyFrom(_current, same);
            redraw = true;
            batches = same;
        }
        else
        {
            shift = default;
            _kept.Clear();
            batches = 0;
        }
        (_previous, _current) = (_current, _previous);
        return batches;
    }

    /// <summary>The backend lost its picture (a new size): the next frame that can keep one draws it again.</summary>
    public void Forget() => _kept.Clear();

    // A 256th of a pixel: below what the rasteriser resolves, above what a camera's float arithmetic rounds.
    private const float Rounding = 1f / 256;

    /// <summary>What the default shader draws of one batch, less its corners.</summary>
    private readonly record struct BatchKey(Texture2D Texture, int Version, TextureFilter Filter, Color32 Tint, RectangleF? Clip, int Corners, float Area)
    {
        // The texture by reference: engine objects have their own idea of equality.
        public bool DrawsAs(in BatchKey other) => ReferenceEquals(Texture, other.Texture) && Version == other.Version && Filter == other.Filter
            && Tint == other.Tint && Clip == other.Clip && Corners == other.Corners;
    }

    /// <summary>One corner of a triangle as the default shader reads it.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Corner
    {
        public Vector3 Position;
        public Color32 Color;
        public Vector4 Uv;
    }

    /// <summary>The leading plain batches of one frame: their keys and, one after another, their triangles' corners.</summary>
    private sealed class Snapshot
    {
        private readonly List<BatchKey> _keys = [];
        private Corner[] _corners = new Corner[1024];
        private int _cornerCount;
        private Color32 _clear;

        public int Batches => _keys.Count;

        public void Clear()
        {
            _keys.Clear();
            _cornerCount = 0;
        }

        public void Capture(DrawList list, (int Batch, int Index) start, Color32 clear, Func<Material, bool> drawnByShader)
        {
            Clear();
            _clear = clear;
            for (var b = start.Batch; b < list.Batches.Count; b++)
            {
                var batch = list.Batches[b];
                if (drawnByShader(batch.Material))
                    break;
                var first = b == start.Batch ? Math.Max(batch.FirstIndex, start.Index) : batch.FirstIndex;
                var count = (batch.FirstIndex + batch.IndexCount - first) / 3 * 3;
                if (_cornerCount + count > _corners.Length)
                    Array.Resize(ref _corners, Math.Max(_corners.Length * 2, _cornerCount + count));
                var vertices = list.VerticesOf(batch);
                var indices = list.IndicesOf(batch).Slice(first, count);
                var corners = _corners.AsSpan(_cornerCount, count);
                var area = 0f;
                for (var i = 0; i < count; i++)
                {
                    ref readonly var v = ref vertices[indices[i]];
                    corners[i] = new Corner { Position = v.Position, Color = v.Color, Uv = v.Uv0 };
                    if (i % 3 == 2)
                        area += TriangleArea(corners[i - 2].Position, corners[i - 1].Position, v.Position);
                }
                _cornerCount += count;
                var texture = batch.Texture;
                _keys.Add(new BatchKey(texture, texture.Version, texture.Filter, batch.Material.Color.ToColor32(), batch.Clip, count, area));
            }
        }

        /// <summary>How many leading batches this and <paramref name="other"/> draw alike (none under different clear colours).</summary>
        public int CommonBatches(Snapshot other)
        {
            if (_clear != other._clear)
                return 0;
            var corner = 0;
            var n = Math.Min(_keys.Count, other._keys.Count);
            for (var b = 0; b < n; b++)
            {
                var key = _keys[b];
                if (!key.DrawsAs(other._keys[b]))
                    return b;
                var mine = MemoryMarshal.AsBytes(_corners.AsSpan(corner, key.Corners));
                var theirs = MemoryMarshal.AsBytes(other._corners.AsSpan(corner, key.Corners));
                if (!mine.SequenceEqual(theirs))
                    return b;
                corner += key.Corners;
            }
            return n;
        }

        /// <summary>
        /// How many leading batches this and <paramref name="other"/> draw alike but for all their
        /// corners moved by the same whole number of pixels, <paramref name="shift"/>, at most
        /// <paramref name="reach"/> each way and not none. Batches under a clip are never taken as
        /// moved; positions may differ from the whole shift by what the camera's arithmetic rounds.
        /// </summary>
        public int MovedBatches(Snapshot other, (int X, int Y) reach, out (int X, int Y) shift)
        {
            shift = default;
            var n = Math.Min(_keys.Count, other._keys.Count);
            if (_clear != other._clear || n == 0 || _keys[0].Corners == 0)
                return 0;
            var first = _corners[0].Position - other._corners[0].Position;
            var dx = MathF.Round(first.X);
            var dy = MathF.Round(first.Y);
            if (dx == 0 && dy == 0 || MathF.Abs(dx) > reach.X || MathF.Abs(dy) > reach.Y)
                return 0;
            var corner = 0;
            var moved = 0;
            for (; moved < n; moved++)
            {
                var key = _keys[moved];
                if (key.Clip is not null || !key.DrawsAs(other._keys[moved]) || !MovedAlike(other, corner, key.Corners, dx, dy))
                    break;
                corner += key.Corners;
            }
            shift = moved > 0 ? ((int)dx, (int)dy) : default;
            return moved;
        }

        private bool MovedAlike(Snapshot other, int corner, int count, float dx, float dy)
        {
            for (var i = corner; i < corner + count; i++)
            {
                ref readonly var mine = ref _corners[i];
                ref readonly var theirs = ref other._corners[i];
                if (mine.Color != theirs.Color || mine.Uv != theirs.Uv || mine.Position.Z != theirs.Position.Z
                    || MathF.Abs(mine.Position.X - theirs.Position.X - dx) > Rounding || MathF.Abs(mine.Position.Y - theirs.Position.Y - dy) > Rounding)
                    return false;
            }
            return true;
        }

        /// <summary>The pixels the first <paramref name="batches"/> batches cover, overlaps counted again.</summary>
        public float Area(int batches)
        {
            var area = 0f;
            for (var b = 0; b < batches; b++)
                area += _keys[b].Area;
            return area;
        }

        public void CopyFrom(Snapshot other, int batches)
        {
            Clear();
            _clear = other._clear;
            var corners = 0;
            for (var b = 0; b < batches; b++)
            {
                _keys.Add(other._keys[b]);
                corners += other._keys[b].Corners;
            }
            if (corners > _corners.Length)
                _corners = new Corner[Math.Max(corners, _corners.Length * 2)];
            other._corners.AsSpan(0, corners).CopyTo(_corners);
            _cornerCount = corners;
        }

        private static float TriangleArea(Vector3 a, Vector3 b, Vector3 c) =>
            MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
    }
}
