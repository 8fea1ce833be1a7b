using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Particles;

/// <summary>A start colour: a constant, or a random blend between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public struct ParticleColorRange
{
    public ParticleColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public Color Min { get; set; }

    public Color Max { get; set; }

    public Color Constant
    {
        readonly get => Min;
        set => Min = Max = value;
    }

    public readonly Color Pick(Random random)
    {
        if (Min == Max)
            return Min;
        var t = random.NextSingle();
        return new Color(Min.R + (Max.R - Min.R) * t, Min.G + (Max.G - Min.G) * t, Min.B + (Max.B - Min.B) * t, Min.A + (Max.A - Min.A) * t);
    }
}
