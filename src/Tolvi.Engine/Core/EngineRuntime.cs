using System.Collections.Concurrent;
using System.Diagnostics;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Core;

/// <summary>
/// The engine's state and its frame loop. One runtime is current per process; engine objects are
/// created and touched on its game thread only.
/// <para>
/// The frame. The backend gathers the input that arrived since the last frame before <see cref="Step"/>,
/// which then runs, in this order:
/// <list type="number">
/// <item>input: the gathered pointer samples, key presses and typing become this frame's input;</item>
/// <item>posted game-thread work (completed async operations);</item>
/// <item><c>Start</c> of behaviours enabled since the last step;</item>
/// <item>interface events: the current event system dispatches every pointer sample of the frame
/// (down, up, click, drag, scroll), so a click handler always runs before any update of its frame;</item>
/// <item>the fixed steps that the scaled time owes (<c>FixedUpdate</c>);</item>
/// <item><c>Update</c>, routines, <c>LateUpdate</c>;</item>
/// <item>frame systems (timers, tweens, particles, culling, audio);</item>
/// <item>the end of the frame: pending destructions (<c>OnDisable</c>, <c>OnDestroy</c>) and pending
/// scene loads (new objects get <c>Awake</c> and <c>OnEnable</c> at once, <c>Start</c> next step);</item>
/// <item>layout, once: canvas scalers, canvas fitting, layout controllers, then the mesh rebuild of
/// changed graphics, so what the frame changed, loaded scenes included, is laid out when it ends;</item>
/// <item>saving of changed preferences.</item>
/// </list>
/// <see cref="Render"/> then draws the frame as <see cref="Step"/> left it and lays nothing out: a change
/// made between the two is laid out and drawn in the next frame. Within one kind of call behaviours
/// run in the order they were enabled. A behaviour enabled during a step gets its <c>Start</c> and
/// first <c>Update</c> in the next step.
/// </para>
/// </summary>
public sealed class EngineRuntime
{
    private const int UpdateSlot = 0;
    private const int FixedSlot = 1;
    private const int LateSlot = 2;
    private const int EnabledSlot = 3;

    // The run a piece of work belongs to flows with it (into tasks, timers and threads it starts), so
    // runs side by side in one process each see their own; work outside any run sees the newest.
    private static readonly AsyncLocal<EngineRuntime?> s_flowing = new();
    private static EngineRuntime? _newest;

    private readonly DispatchList _update = new(UpdateSlot);
    private readonly DispatchList _fixedUpdate = new(FixedSlot);
    private readonly DispatchList _lateUpdate = new(LateSlot);
    private readonly DispatchList _enabled = new(EnabledSlot);
    private readonly List<Behaviour> _startQueue = [];
    private bool _quitRequested;
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<IFrameSystem> _frameSystems = [];
    private IFrameSystem[] _frameSystemPass = [];
    private readonly List<IRenderPass> _renderPasses = [];
    private readonly Stopwatch _realtime = Stopwatch.StartNew();
    private int _gameThreadId;
    private float _fixedAccumulator;
    private int _callbackErrors;

    public EngineRuntime()
    {
        _gameThreadId = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler(() => Time);
        Scenes = new SceneRegistry(this);
        AddRenderPass(new WorldRenderPass());
    }

    /// <summary>The runtime of the run this code belongs to (the newest, outside any run), made on first use.</summary>
    public static EngineRuntime Current => s_flowing.Value ?? _newest ?? Reset();

    /// <summary>
    /// Starts a fresh runtime for the calling code and all it starts from here (a new run, or a test):
    /// nothing of the last run stays. Work that belongs to an earlier run, still going on another
    /// thread, keeps its own.
    /// </summary>
    public static EngineRuntime Reset()
    {
        var runtime = new EngineRuntime();
        s_flowing.Value = runtime;
        _newest = runtime;
        return runtime;
    }

    /// <summary>Errors of callbacks reported in this run (<see cref="CallbackErrors"/>).</summary>
    public int CallbackErrorCount => Volatile.Read(ref _callbackErrors);

    /// <summary>Each callback error of this run as it is reported, with its message as logged; on the reporting thread.</summary>
    public event Action<string>? CallbackErrorReported;

    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start, as of the current frame or fixed step.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Scaled duration of the current frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The largest time scale a runtime accepts.</summary>
    public const float MaximumTimeScale = 100f;

    /// <summary>The most fixed steps one frame runs; time beyond them is dropped, so a frame always ends.</summary>
    public const int MaximumFixedStepsPerFrame = 50;

    /// <summary>How fast scaled time runs against real time: 0 (stopped) to <see cref="MaximumTimeScale"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">NaN, an infinity, a negative value or one above <see cref="MaximumTimeScale"/>.</exception>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f && value <= MaximumTimeScale))
                throw new ArgumentOutOfRangeException(nameof(TimeScale), value, $"The time scale must be a number from 0 to {MaximumTimeScale}.");
            _timeScale = value;
        }
    }

    private float _timeScale = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most one frame may count, so that a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; private set; }

    public float RealtimeSinceStartup => (float)_realtime.Elapsed.TotalSeconds;

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool HasQuit { get; private set; }

    public InputState Input { get; } = new();

    // The state of one run behind the static facades (Application, Screen, Images, Assets, …).
    internal string? WritableDirectory { get; set; }

    internal int TargetFrameRate { get; set; } = 60;

    // NB: set by a signal handler on another thread, read by the main loop.
    internal bool IsQuitRequested
    {
        get => Volatile.Read(ref _quitRequested);
        set => Volatile.Write(ref _quitRequested, value);
    }

    internal Func<string, bool>? UrlOpener { get; set; }

    internal IReadOnlySet<string> OpenUrlSchemes { get; set; } = new HashSet<string>(["http", "https", "mailto"], StringComparer.OrdinalIgnoreCase);

    internal int ScreenWidth { get; set; } = 540;

    internal int ScreenHeight { get; set; } = 960;

    internal IImageDecoder? ImageDecoder { get; set; }

    internal IAssetResolver? AssetResolver { get; set; }

    /// <summary>Where a document's problems that do not stop its load go instead of the log, while a check collects them.</summary>
    internal Action<DocumentException>? DocumentProblems { get; set; }

    internal ContentSystem? Content { get; set; }

    /// <summary>The interface's bookkeeping, once a canvas, graphic or layout exists; its layout is the frame's last pass.</summary>
    internal CanvasSystem? Interface { get; set; }

    internal PreferenceStore Preferences { get; } = new();

    internal GlyphPages Glyphs { get; } = new();

    internal ComponentTypes Components { get; } = new();

    public SceneRegistry Scenes { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Grows whenever children are reordered, so retained drawings know their order is stale.</summary>
    internal int SiblingOrderVersion { get; set; }

    public bool IsGameThread => Environment.CurrentManagedThreadId == _gameThreadId;

    private float _deltaTime;

    /// <summary>One instance of <typeparamref name="T"/> per runtime, made on first use (registries of engine systems).</summary>
    public T Service<T>() where T : class, new() => (T)_services.GetOrAdd(typeof(T), static _ => new T());

    // Read from any thread: a run's settings and stores are reached from worker threads too.
    private readonly ConcurrentDictionary<Type, object> _services = [];

    /// <summary>Makes the calling thread the game thread (the desktop's main loop thread).</summary>
    public void ClaimGameThread() => _gameThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues work for the game thread; safe from any thread. Runs at the start of the next step.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void AddFrameSystem(IFrameSystem system)
    {
        _frameSystems.Add(system);
        _frameSystems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _frameSystemPass = [.. _frameSystems];
    }

    public void RemoveFrameSystem(IFrameSystem system)
    {
        _frameSystems.Remove(system);
        _frameSystemPass = [.. _frameSystems];
    }

    public void AddRenderPass(IRenderPass pass)
    {
        _renderPasses.Add(pass);
        _renderPasses.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderPass(IRenderPass pass) => _renderPasses.Remove(pass);

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit)
            return;
        var unscaled = Math.Clamp(deltaSeconds, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        _deltaTime = unscaled * TimeScale;
        var frameEnd = Time + _deltaTime;
        Input.BeginFrame();
        RunPosted();
        RunStarts();
        RunInterfaceEvents();
        RunFixedSteps(frameEnd);
        Time = frameEnd;
        Dispatch(_update, UpdateSlot);
        Routines.Tick();
        Dispatch(_lateUpdate, LateSlot);
        // The pass as it stood when it began: a system added during it (the first tween, started by a timer's call) runs from the next frame.
        foreach (var system in _frameSystemPass)
        {
            try
            {
                system.Tick();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[EngineRuntime] frame system {system.GetType().Name} failed");
            }
        }
        EndFrame();
    }

    /// <summary>Fills <paramref name="list"/> with this frame's drawing.</summary>
    public void Render(DrawList list)
    {
        list.Clear();
        list.ScreenSize = new(Screen.Width, Screen.Height);
        foreach (var pass in _renderPasses)
        {
            try
            {
                pass.Render(list);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[EngineRuntime] render pass {pass.GetType().Name} failed");
            }
        }
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
            return;
        IsFocused = focused;
        Broadcast(b => b.OnApplicationFocus(focused), nameof(Behaviour.OnApplicationFocus));
    }

    /// <summary>The quit sequence: every behaviour hears quit, then everything, survivors of scene loads too, is destroyed and preferences are saved.</summary>
    public void RunQuit()
    {
        if (HasQuit)
            return;
        Broadcast(static b => b.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
        Scenes.DestroyAll();
        Routines.Clear();
        Preferences.SaveAtQuit();
        HasQuit = true;
    }

    internal void ScheduleDestroy(EngineObject value) => _destroyQueue.Add(value);

    /// <summary>
    /// Holds back Awake/OnEnable while a document's objects are built, so that every authored field
    /// and reference is in place before any behaviour runs.
    /// </summary>
    internal ActivationBatch BeginActivationBatch()
    {
        var batch = new ActivationBatch(this, _batch);
        _batch = batch;
        return batch;
    }

    internal void EndActivationBatch(ActivationBatch batch, bool run)
    {
        _batch = batch.Outer;
        if (!run)
            return;
        foreach (var behaviour in batch.Held)
        {
            if (behaviour.IsAlive && behaviour.SceneObject.ActiveInHierarchy)
                Activate(behaviour);
        }
    }

    private ActivationBatch? _batch;

    /// <summary>A behaviour became active and enabled (or its object did).</summary>
    internal void Activate(Behaviour behaviour)
    {
        if (_batch is not null)
        {
            _batch.Held.Add(behaviour);
            return;
        }
        if (!behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            if (!Call(behaviour, static b => b.Awake(), nameof(Behaviour.Awake)) || !behaviour.IsAlive || !behaviour.SceneObject.ActiveInHierarchy)
                return;
        }
        if (!behaviour.Enabled || behaviour.IsEnabledInRuntime)
            return;
        behaviour.IsEnabledInRuntime = true;
        _enabled.Add(behaviour);
        var calls = BehaviourTraits.Of(behaviour.GetType());
        if ((calls & BehaviourTraits.Calls.Update) != 0)
            _update.Add(behaviour);
        if ((calls & BehaviourTraits.Calls.FixedUpdate) != 0)
            _fixedUpdate.Add(behaviour);
        if ((calls & BehaviourTraits.Calls.LateUpdate) != 0)
            _lateUpdate.Add(behaviour);
        if (!behaviour.IsStarted && !behaviour.IsStartPending)
        {
            behaviour.IsStartPending = true;
            _startQueue.Add(behaviour);
        }
        Call(behaviour, static b => b.OnEnable(), nameof(Behaviour.OnEnable));
    }

    /// <summary>A behaviour stopped being active and enabled.</summary>
    internal void Deactivate(Behaviour behaviour)
    {
        if (!behaviour.IsEnabledInRuntime)
            return;
        behaviour.IsEnabledInRuntime = false;
        Unlist(behaviour);
        Routines.StopAll(behaviour);
        Call(behaviour, static b => b.OnDisable(), nameof(Behaviour.OnDisable));
    }

    internal void Teardown(Behaviour behaviour)
    {
        Deactivate(behaviour);
        Unlist(behaviour);
        Routines.StopAll(behaviour);
        if (behaviour.IsAwake)
            Call(behaviour, static b => b.OnDestroy(), nameof(Behaviour.OnDestroy));
    }

    private void Unlist(Behaviour behaviour)
    {
        _enabled.Remove(behaviour);
        _update.Remove(behaviour);
        _fixedUpdate.Remove(behaviour);
        _lateUpdate.Remove(behaviour);
    }

    private void RunPosted()
    {
        // Work posted while this runs waits for the next step, so a chain of posts cannot stall a frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                CallbackErrors.Report(e, "[EngineRuntime] posted work failed");
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        var count = _startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _startQueue[i];
            behaviour.IsStartPending = false;
            if (!behaviour.IsAlive || !behaviour.IsEnabledInRuntime || behaviour.IsStarted)
                continue;
            behaviour.IsStarted = true;
            Call(behaviour, static b => b.Start(), nameof(Behaviour.Start));
        }
        _startQueue.RemoveRange(0, count);
    }

    private void RunInterfaceEvents()
    {
        // Only the first enabled one: a second event system (an overlay's) would send every click twice.
        var systems = Service<List<EventSystem>>();
        if (systems.Count > 0 && systems[0].IsStarted)
            systems[0].DispatchFrame();
    }

    private void RunFixedSteps(float frameEnd)
    {
        _fixedAccumulator += frameEnd - Time;
        var fixedStep = FixedDeltaTime;
        if (fixedStep <= 0)
            return;
        InFixedStep = true;
        try
        {
            for (var steps = 0; _fixedAccumulator >= fixedStep - 1e-6f; steps++)
            {
                if (steps == MaximumFixedStepsPerFrame)
                {
                    _fixedAccumulator = 0f;
                    break;
                }
                _fixedAccumulator -= fixedStep;
                Time += fixedStep;
                Dispatch(_fixedUpdate, FixedSlot);
            }
        }
        finally
        {
            InFixedStep = false;
        }
    }

    private void Dispatch(DispatchList list, int slot)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = list[i];
            if (behaviour is null || !behaviour.IsStarted)
                continue;
            try
            {
                switch (slot)
                {
                    case UpdateSlot:
                        behaviour.Update();
                        break;
                    case FixedSlot:
                        behaviour.FixedUpdate();
                        break;
                    default:
                        behaviour.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Report(behaviour, slot switch { UpdateSlot => "Update", FixedSlot => "FixedUpdate", _ => "LateUpdate" }, e);
            }
        }
    }

    private void EndFrame()
    {
        // Destroying can queue more destruction (OnDestroy handlers); finish all of it this frame.
        for (var i = 0; i < _destroyQueue.Count; i++)
            _destroyQueue[i].CompleteDestroy();
        _destroyQueue.Clear();
        Scenes.RunPendingLoads();
        for (var i = 0; i < _destroyQueue.Count; i++)
            _destroyQueue[i].CompleteDestroy();
        _destroyQueue.Clear();
        Interface?.Update();
        _update.Compact();
        _fixedUpdate.Compact();
        _lateUpdate.Compact();
        _enabled.Compact();
        Preferences.SaveIfChanged();
    }

    private void Broadcast(Action<Behaviour> call, string name)
    {
        var count = _enabled.Count;
        for (var i = 0; i < count; i++)
        {
            if (_enabled[i] is { } behaviour)
                Call(behaviour, call, name);
        }
    }

    private static bool Call(Behaviour behaviour, Action<Behaviour> call, string name)
    {
        try
        {
            call(behaviour);
            return true;
        }
        catch (Exception e)
        {
            Report(behaviour, name, e);
            return false;
        }
    }

    private static void Report(Behaviour behaviour, string method, Exception e) =>
        CallbackErrors.Report(e, $"[{behaviour.SceneObject.Name}] {behaviour.GetType().Name}.{method} failed");

    internal void CountCallbackError(string message)
    {
        Interlocked.Increment(ref _callbackErrors);
        CallbackErrorReported?.Invoke(message);
    }
}
