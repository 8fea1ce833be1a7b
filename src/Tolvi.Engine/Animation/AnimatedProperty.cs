namespace Tolvi.Engine.Animation;

/// <summary>What a clip's curve drives: one channel of the local position, Euler angles (degrees) or scale, or of the colour of a graphic or sprite.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}
