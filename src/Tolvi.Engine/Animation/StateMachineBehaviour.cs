namespace Tolvi.Engine.Animation;

/// <summary>Told when the animator state it belongs to is entered and left. Types are registered with <see cref="StateMachineBehaviours"/> so documents can name them.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
    }
}
