using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Audio;

/// <summary>Lets scene documents name the audio components; part of the host's one registration of components.</summary>
public static class AudioComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<AudioSource>();
        ComponentRegistry.Register<AudioListener>();
        ComponentRegistry.Register<ClickSound>();
    }
}
