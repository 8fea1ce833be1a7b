namespace Tolvi.Engine.Animation;

/// <summary>A way out of a state: on its trigger, once the state's clip has played to its end, or when both hold if both are given.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The name of the state it leads to.</summary>
    public string To { get; set; } = "";

    /// <summary>The trigger that takes it (consumed when it does); empty for none.</summary>
    public string Trigger { get; set; } = "";

    public bool OnClipEnd { get; set; }
}
