namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// The lengths of the last frames, for the frame-rate label and the debug window: their mean, a
/// percentile (nearest rank) and the worst. Adding allocates nothing; a figure sorts a copy.
/// </summary>
internal sealed class FrameTimes(int capacity)
{
    private readonly float[] _seconds = new float[capacity];
    private readonly float[] _sorted = new float[capacity];
    private int _next;

    /// <summary>Frames held, at most the capacity.</summary>
    public int Count { get; private set; }

    public void Add(float seconds)
    {
        _seconds[_next] = seconds;
        _next = (_next + 1) % _seconds.Length;
        Count = Math.Min(Count + 1, _seconds.Length);
    }

    /// <summary>Mean frame length in seconds; 0 before the first frame.</summary>
    public float Mean
    {
        get
        {
            var sum = 0.0;
            for (var i = 0; i < Count; i++)
                sum += _seconds[i];
            return Count == 0 ? 0 : (float)(sum / Count);
        }
    }

    /// <summary>The frame length that <paramref name="fraction"/> of the frames do not exceed (0.99 for the 99th percentile); 0 before the first frame.</summary>
    public float Percentile(double fraction)
    {
        if (Count == 0)
            return 0;
        Array.Copy(_seconds, _sorted, Count);
        Array.Sort(_sorted, 0, Count);
        var rank = (int)Math.Ceiling(fraction * Count);
        return _sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }
}
