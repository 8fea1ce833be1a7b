using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Scenes;

namespace Tolvi.UI;

/// <summary>Plays one of a fixed set of particle effects under one of a fixed set of parents; index = parent × 100 + effect.</summary>
public sealed class ElementEffectPlayer : Behaviour
{
    public Template[]? Effects;

    public Transform[]? EffectParents;

    /// <summary>An index outside either array raises to the caller; an absent effect or parent does nothing.</summary>
    public void PlayEffect(int index)
    {
        var effects = Effects ?? [];
        var parents = EffectParents ?? [];
        if (index < 0 || index % 100 >= effects.Length || index / 100 >= parents.Length)
            throw new IndexOutOfRangeException($"effect index {index} names effect {index % 100} of {effects.Length} under parent {index / 100} of {parents.Length}");
        var effect = effects[index % 100];
        var parent = parents[index / 100];
        if (!Exists(effect) || !Exists(parent))
            return;
        var instance = effect.Instantiate();
        instance.Transform.SetParent(parent, true);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        instance.GetComponent<ParticleSystem>()?.Play();
    }
}
