namespace Tolvi.Engine.Particles;

/// <summary>Where particles start and which way they leave, in the emitter's plane (x right, y up).</summary>
public enum ParticleShape
{
    /// <summary>At the emitter, in a random direction.</summary>
    Point,

    /// <summary>Inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, outwards from the centre.</summary>
    Circle,

    /// <summary>At the emitter, within <see cref="ParticleSystem.ShapeAngle"/> degrees either side of the emitter's up.</summary>
    Cone,
}
