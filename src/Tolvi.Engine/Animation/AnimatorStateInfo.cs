namespace Tolvi.Engine.Animation;

/// <summary>The state an animator is in: its name, the seconds of its clip and how far it has played (1 = once through).</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime);
