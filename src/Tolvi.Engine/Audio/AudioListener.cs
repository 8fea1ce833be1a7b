using Tolvi.Engine.Core;

namespace Tolvi.Engine.Audio;

/// <summary>
/// The ears of the scene. The volume and mute it carries apply to every sound of the run and are
/// kept in the preferences, so they hold from one start to the next.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Mixer.Volume;
        set => AudioSystem.Mixer.Volume = value;
    }

    public static bool Mute
    {
        get => AudioSystem.Mixer.Mute;
        set => AudioSystem.Mixer.Mute = value;
    }
}
