/*
 * Records lifecycle calls as lines such as "Box.Awake", where Box is the scene object's name, so a
 * test can compare the order of calls across several objects. The lines live in a service of the
 * current EngineRuntime, so a new runtime brings a new journal.
 */
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Tests.Core;

/// <summary>A behaviour that writes every call it gets into a journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>The journal of the run the test drives, so tests side by side keep apart.</summary>
    public static List<string> Journal => EngineRuntime.Current.Service<Lines>();

    /// <summary>
    /// Lets a test act from inside the call. The journal line is written first, so lines caused by
    /// the callback come after it.
    /// </summary>
    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnAwake { get; set; }

    private string Tag2 => SceneObject.Name;

    protected override void Awake()
    {
        Journal.Add($"{Tag2}.Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Tag2}.OnEnable");

    protected override void Start() => Journal.Add($"{Tag2}.Start");

    protected override void FixedUpdate() => Journal.Add($"{Tag2}.FixedUpdate");

    protected override void Update()
    {
        Journal.Add($"{Tag2}.Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Tag2}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Tag2}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Tag2}.OnDestroy");

    /// <summary>
    /// The flag is written as .NET prints a bool, for example "Box.Pause(True)".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag2}.Pause({paused})");

    protected override void OnApplicationFocus(bool focused) => Journal.Add($"{Tag2}.Focus({focused})");

    protected override void OnApplicationQuit() => Journal.Add($"{Tag2}.Quit");

    /// <summary>
    /// A private type of its own keys the service, so no other list of strings in the runtime can
    /// be mixed up with this journal.
    /// </summary>
    private sealed class Lines : List<string>;
}
