using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Culling;

/// <summary>Evaluates the runtime's culling groups once a frame, after tweens and before the interface lays out.</summary>
internal sealed class CullingSystem : IFrameSystem
{
    private readonly List<CullingGroup> _groups = [];
    private bool _attached;

    public int Order => 50;

    public static CullingSystem Of(EngineRuntime runtime)
    {
        var system = runtime.Service<CullingSystem>();
        if (!system._attached)
        {
            system._attached = true;
            runtime.AddFrameSystem(system);
        }
        return system;
    }

    public void Add(CullingGroup group) => _groups.Add(group);

    public void Tick()
    {
        // Groups made by callbacks wait for the next frame; disposed ones leave afterwards.
        var count = _groups.Count;
        for (var i = 0; i < count; i++)
        {
            var group = _groups[i];
            if (group.IsDisposed)
                continue;
            try
            {
                group.Evaluate();
            }
            catch (Exception e)
            {
                CallbackErrors.Report(e, "[CullingGroup] a state-change handler failed");
            }
        }
        _groups.RemoveAll(static g => g.IsDisposed);
    }
}
