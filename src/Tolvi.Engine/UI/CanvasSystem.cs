using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>
/// The interface's per-runtime bookkeeping: the enabled canvases, scalers and layout groups, the
/// graphics whose mesh may need a rebuild and the layout roots waiting for a pass. <see cref="Update"/> is
/// the frame's layout pass, run once at its end: scalers, canvas fitting, layout, then the rebuild of
/// graphics marked dirty. A frame in which nothing was marked touches nothing.
/// </summary>
internal sealed class CanvasSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<CanvasScaler> _scalers = [];
    private readonly List<Graphic> _dirty = [];
    private readonly List<Graphic> _rebuilding = [];
    private readonly List<ILayoutController> _layoutQueue = [];
    private readonly List<ILayoutController> _layoutRunning = [];
    private readonly List<Graphic> _rebuilt = [];
    private readonly List<LayoutGroup> _groups = [];
    private CanvasRenderPass? _pass;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Grows whenever what the canvases draw changed other than by a mesh rebuild: placement, order, enabling, materials, masks.</summary>
    public int DrawingVersion { get; private set; }

    /// <summary>Graphics whose mesh was rebuilt since the last drawing.</summary>
    public List<Graphic> Rebuilt => _rebuilt;

    public void InvalidateDrawing() => DrawingVersion++;

    public void MeshRebuilt(Graphic graphic)
    {
        if (graphic.IsRebuiltQueued)
            return;
        graphic.IsRebuiltQueued = true;
        _rebuilt.Add(graphic);
    }

    public static CanvasSystem Of(EngineRuntime runtime)
    {
        var system = runtime.Service<CanvasSystem>();
        if (system._pass is null)
        {
            system._pass = new CanvasRenderPass(system);
            runtime.Interface = system;
            runtime.AddRenderPass(system._pass);
        }
        return system;
    }

    public void Add(Canvas canvas)
    {
        _canvases.Add(canvas);
        InvalidateDrawing();
    }

    public void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        InvalidateDrawing();
    }

    public void Add(CanvasScaler scaler) => _scalers.Add(scaler);

    public void Remove(CanvasScaler scaler) => _scalers.Remove(scaler);

    public void Add(LayoutGroup group) => _groups.Add(group);

    public void Remove(LayoutGroup group) => _groups.Remove(group);

    public void QueueGraphic(Graphic graphic)
    {
        if (graphic.IsQueued)
            return;
        graphic.IsQueued = true;
        _dirty.Add(graphic);
    }

    public void QueueLayout(ILayoutController controller)
    {
        if (!_layoutQueue.Contains(controller))
            _layoutQueue.Add(controller);
    }

    public void Update()
    {
        for (var i = 0; i < _scalers.Count; i++)
            _scalers[i].Apply();
        for (var i = 0; i < _canvases.Count; i++)
            _canvases[i].FitToScreen();
        RunLayout();
        RebuildDirty();
    }

    private void RunLayout()
    {
        // A pass may queue more work (a fitter changing a size another fitter reads, a group sizing a
        // child group); a few rounds settle it.
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < _groups.Count; i++)
                _groups[i].CheckForChanges();
            if (_layoutQueue.Count == 0)
                break;
            _layoutRunning.AddRange(_layoutQueue);
            _layoutQueue.Clear();
            foreach (var controller in _layoutRunning)
            {
                if (controller is Behaviour { IsActiveAndEnabled: true })
                    controller.SetLayout();
            }
            _layoutRunning.Clear();
        }
    }

    private void RebuildDirty()
    {
        if (_dirty.Count == 0)
            return;
        _rebuilding.AddRange(_dirty);
        _dirty.Clear();
        foreach (var graphic in _rebuilding)
        {
            graphic.IsQueued = false;
            if (graphic.IsAlive)
                graphic.RebuildIfNeeded();
        }
        _rebuilding.Clear();
    }
}
