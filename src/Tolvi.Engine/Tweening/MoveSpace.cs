namespace Tolvi.Engine.Tweening;

/// <summary>Which position a move tween writes.</summary>
internal enum MoveSpace
{
    World,
    Local,

    /// <summary>The anchored position of a rect transform; z is not used.</summary>
    Anchored,
}
