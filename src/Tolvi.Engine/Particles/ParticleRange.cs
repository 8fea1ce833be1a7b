namespace Tolvi.Engine.Particles;

/// <summary>A start value: a constant, or a random value between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public struct ParticleRange
{
    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; set; }

    public float Max { get; set; }

    /// <summary>Sets both ends: documents write <c>{"Constant": 2}</c> or <c>{"Min": 1, "Max": 3}</c>.</summary>
    public float Constant
    {
        readonly get => Min;
        set => Min = Max = value;
    }

    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}
