namespace Tolvi.Engine.Tweening;

public enum RotateMode
{
    /// <summary>Turns the shortest way to the end angles (at most 180 degrees per axis).</summary>
    Fast,

    /// <summary>Turns by the full difference of the angles, so an end of 720 spins twice.</summary>
    FastBeyond360,

    /// <summary>The angles are added to the current rotation, turning by exactly that much.</summary>
    LocalAxisAdd,
}
