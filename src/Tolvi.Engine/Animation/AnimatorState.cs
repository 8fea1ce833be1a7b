namespace Tolvi.Engine.Animation;

/// <summary>A named state of an animator: the clip it plays, how fast, where it can go and the state behaviours told when it is entered and left.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>The name of one of the animator's clips; empty for a state that plays nothing.</summary>
    public string Clip { get; set; } = "";

    public float Speed { get; set; } = 1;

    /// <summary>Tried in order every frame; the first that holds is taken.</summary>
    public List<AnimatorTransition> Transitions { get; set; } = [];

    /// <summary>Names of registered state behaviour types (see <see cref="StateMachineBehaviours"/>).</summary>
    public List<string> Behaviours { get; set; } = [];
}
