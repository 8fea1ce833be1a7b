using Tolvi.Engine.Animation;

namespace Tolvi.UI;

/// <summary>An animation state behaviour that switches its animator off when the state is left.</summary>
public sealed class AnimatorClose : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => animator.Enabled = false;
}
