using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Particles;

/// <summary>A colour at a fraction (0…1) of a particle's life.</summary>
public struct ParticleColorKey
{
    public float Time { get; set; }

    public Color Color { get; set; }
}
