using System.Collections;

namespace Tolvi.Engine.Core;

/// <summary>
/// A component the engine calls at fixed moments. Order for one behaviour: <see cref="Awake"/>
/// (when first attached to an active object, or on its first activation), <see cref="OnEnable"/>
/// (each time it becomes active and enabled), <see cref="Start"/> (once, at the beginning of the
/// next frame step), then every step <see cref="FixedUpdate"/> (zero or more times),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being
/// active and enabled; <see cref="OnDestroy"/> when destroyed, if it was awoken.
/// The runtime calls only the methods a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsAlive || !IsAttached || !SceneObject.ActiveInHierarchy)
                return;
            if (value)
                EngineRuntime.Current.Activate(this);
            else
                EngineRuntime.Current.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => IsEnabledInRuntime;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsStartPending { get; set; }

    internal bool IsEnabledInRuntime { get; set; }

    /// <summary>Position in each of the runtime's dispatch lists; -1 when absent.</summary>
    internal readonly int[] Slots = [-1, -1, -1, -1];

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine: it runs now up to its first yield, then resumes as its yields allow.</summary>
    public Routine StartRoutine(IEnumerator body) => EngineRuntime.Current.Routines.Start(this, body);

    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);

    protected override void OnDestroying()
    {
        EngineRuntime.Current.Teardown(this);
        base.OnDestroying();
    }
}
