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
/// </summary>
public sealed class CachedLayer
{
    private Snapshot _current = new();
    private Snapshot _previous = new();
    private readonly Snapshot _kept = new();

    /// <summary>How many batches the kept picture stands for (0: none).</summary>
    public int KeptBatches => _kept.Batches;

    /// <summary>
    /// Looks at this frame's list from <paramref name="start"/> (see <see cref="DrawList.FindBackdrop"/>)
    /// and gives how many of its batches from there the picture stands for, 0 when everything is to be
    /// drawn directly. <paramref name="redraw"/> says the backend must first draw those batches into its
    /// picture, over <paramref name="clear"/>.
    /// </summary>
    public int Update(DrawList list, (int Batch, int Index) start, Color32 clear, float screenArea, Func<Material, bool> drawnByShader, out bool redraw)
    {
        _current.Capture(list, start, clear, drawnByShader);
        var stable = _current.CommonBatches(_previous);
        var keptShows = _kept.Batches > 0 && _current.CommonBatches(_kept) == _kept.Batches;
        redraw = false;
        int batches;
        if (keptShows && stable <= _kept.Batches)
            batches = _kept.Batches;
        else if (stable > 0 && _current.Area(stable) >= screenArea)
        {
            _kept.CopyFrom(_current, stable);
            redraw = true;
            batches = stable;
        }
        else
        {
            _kept.Clear();
            batches = 0;
        }
        (_previous, _current) = (_current, _previous);
        return batches;
    }

    /// <summary>The backend lost its picture (a new size): the next frame that can keep one draws it again.</summary>
    public void Forget() => _kept.Clear();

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
