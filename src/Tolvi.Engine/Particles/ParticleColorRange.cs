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

    public readonly Color Pick(Random random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextSingle());
}
