/*
 * Steps each system in ParticleSystem.Active by the frame's DeltaTime; ParticleSystem.OnEnable
 * calls Of, which adds the simulation to the runtime's frame systems on first use.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Particles;

/// <summary>Advances the enabled particle systems once a frame by the frame's scaled time, after tweens.</summary>
internal sealed class ParticleSimulation : IFrameSystem
{
    private bool _attached;

    public int Order => 20;

    public static ParticleSimulation Of(EngineRuntime runtime)
    {
        var simulation = runtime.Service<ParticleSimulation>();
        // Of runs each time a particle system is enabled; without this flag every call would add
        // another Tick per frame.
        if (!simulation._attached)
        {
            simulation._attached = true;
            runtime.AddFrameSystem(simulation);
        }
        return simulation;
    }

    public void Tick()
    {
        var deltaSeconds = EngineRuntime.Current.DeltaTime;
        var systems = ParticleSystem.Active;
        for (var i = 0; i < systems.Count; i++)
        {
            // Caught per system, so one that throws is logged and the rest still advance.
            try
            {
                systems[i].Simulate(deltaSeconds);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[ParticleSystem] '{systems[i].SceneObject.Name}' failed to simulate");
            }
        }
    }
}
