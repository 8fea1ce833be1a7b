using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Particles;

/// <summary>Lets scene documents name particle systems; part of the host's one registration of components.</summary>
public static class ParticleComponents
{
    public static void Register() => ComponentRegistry.Register<ParticleSystem>();
}
