namespace Tolvi.Engine.Core;

/// <summary>
/// Base of everything the engine owns. <see cref="Destroy"/> is completed at the end of the frame;
/// from then on the object reads as absent in every engine null test (<see cref="Exists"/>,
/// the implicit bool conversion).
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject(string name = "")
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    public string Name { get; set; }

    public int InstanceId { get; }

    /// <summary>False once destruction has completed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True between <see cref="Destroy"/> and the end of the frame.</summary>
    public bool IsDestroyPending { get; private set; }

    /// <summary>The engine null test: false for null and for destroyed objects.</summary>
    public static bool Exists(EngineObject? value) => value is not null && value.IsAlive;

    public static implicit operator bool(EngineObject? value) => Exists(value);

    /// <summary>Schedules destruction for the end of the current frame.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (!Exists(value) || value!.IsDestroyPending)
            return;
        value.IsDestroyPending = true;
        EngineRuntime.Current.ScheduleDestroy(value);
    }

    /// <summary>Destroys now; for code that must not wait for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? value)
    {
        if (!Exists(value))
            return;
        value!.IsDestroyPending = true;
        value.CompleteDestroy();
    }

    /// <summary>Runs the object's own teardown; called once, by the engine.</summary>
    internal void CompleteDestroy()
    {
        if (!IsAlive)
            return;
        OnDestroying();
        IsAlive = false;
    }

    /// <summary>Teardown of subclasses, before the object reads as absent.</summary>
    protected virtual void OnDestroying()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
