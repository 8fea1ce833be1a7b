using Tolvi.Demo;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Physics;
using Tolvi.Engine.UI;
using Tolvi.MapEditor;
using Tolvi.ScriptHost;
using Tolvi.Text;

namespace Tolvi.Startup;

/// <summary>Every behaviour of the engine and the host that documents may name, registered in one call by every run that loads content.</summary>
public static class HostComponents
{
    public static void Register()
    {
        InterfaceComponents.Register();
        ParticleComponents.Register();
        AudioComponents.Register();
        PhysicsComponents.Register();
        AnimationComponents.Register();
        ScriptHostComponents.Register();
        TextComponents.Register();
        MapEditorComponents.Register();
        StartupComponents.Register();
        DemoScene.RegisterComponents();
    }
}
