using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Animation;

/// <summary>Lets scene documents name the animator; the host calls <see cref="Register"/> once at start-up.</summary>
public static class AnimationComponents
{
    public static void Register() => ComponentRegistry.Register<Animator>();
}
