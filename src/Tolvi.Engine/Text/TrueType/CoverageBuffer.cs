using System.Numerics;

namespace Tolvi.Engine.Text.TrueType;

/// <summary>
/// Anti-aliased scan conversion by signed area: each edge adds, to the cells it crosses, the area
/// it covers to their right; a running sum along the rows then gives every pixel its covered
/// fraction. Points are in pixels, y down, and are clamped to the buffer.
/// </summary>
internal sealed class CoverageBuffer(int width, int height)
{
    // One row's leftover lands at the next row's start, where the running sum expects it.
    private readonly float[] _area = new float[width * height + width + 2];

    public void AddLine(Vector2 from, Vector2 to)
    {
        from = Clamp(from);
        to = Clamp(to);
        if (from.Y == to.Y)
            return;
        var direction = 1f;
        if (from.Y > to.Y)
        {
            (from, to) = (to, from);
            direction = -1f;
        }
        var slope = (to.X - from.X) / (to.Y - from.Y);
        var x = from.X;
        var lastRow = Math.Min(height, (int)MathF.Ceiling(to.Y));
        for (var row = (int)from.Y; row < lastRow; row++)
        {
            var rowStart = row * width;
            var dy = MathF.Min(row + 1, to.Y) - MathF.Max(row, from.Y);
            var nextX = x + slope * dy;
            var d = dy * direction;
            var (left, right) = x < nextX ? (x, nextX) : (nextX, x);
            var leftFloor = MathF.Floor(left);
            var leftCell = (int)leftFloor;
            var rightCell = (int)MathF.Ceiling(right);
            if (rightCell <= leftCell + 1)
            {
                // Within one cell: split by the crossing's mean position.
                var middle = 0.5f * (x + nextX) - leftFloor;
                _area[rowStart + leftCell] += d - d * middle;
                _area[rowStart + leftCell + 1] += d * middle;
            }
            else
            {
                var inverse = 1 / (right - left);
                var leftFraction = left - leftFloor;
                var firstArea = 0.5f * inverse * (1 - leftFraction) * (1 - leftFraction);
                var rightFraction = right - rightCell + 1;
                var lastArea = 0.5f * inverse * rightFraction * rightFraction;
                _area[rowStart + leftCell] += d * firstArea;
                if (rightCell == leftCell + 2)
                {
                    _area[rowStart + leftCell + 1] += d * (1 - firstArea - lastArea);
                }
                else
                {
                    var secondArea = inverse * (1.5f - leftFraction);
                    _area[rowStart + leftCell + 1] += d * (secondArea - firstArea);
                    for (var cell = leftCell + 2; cell < rightCell - 1; cell++)
                        _area[rowStart + cell] += d * inverse;
                    var beforeLast = secondArea + (rightCell - leftCell - 3) * inverse;
                    _area[rowStart + rightCell - 1] += d * (1 - beforeLast - lastArea);
                }
                _area[rowStart + rightCell] += d * lastArea;
            }
            x = nextX;
        }
    }

    /// <summary>Coverage 0…255 per pixel, rows from the top; overlapping contours saturate (non-zero winding).</summary>
    public byte[] ToCoverage()
    {
        var coverage = new byte[width * height];
        var sum = 0f;
        for (var i = 0; i < coverage.Length; i++)
        {
            sum += _area[i];
            coverage[i] = (byte)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
        }
        return coverage;
    }

    private Vector2 Clamp(Vector2 point) => new(Math.Clamp(point.X, 0, width), Math.Clamp(point.Y, 0, height));
}
