namespace Tolvi.Engine.Particles;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time { get; set; }

    public int Count { get; set; }
}
