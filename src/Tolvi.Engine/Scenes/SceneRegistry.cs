/*
 * Holds the loaded scenes and queues loads, which RunPendingLoads carries out later. Load only
 * appends an entry and returns its operation; Perform then builds the objects, unloads the old
 * scenes for a Single load, completes the activation batch, raises SceneLoaded and finishes the
 * operation. Surviving objects sit in a separate scene outside the loaded list, so a Single load
 * passes them by, while lookups visit them last.
 */
using Tolvi.Engine.Async;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Scenes;

/// <summary>
/// The loaded scenes of a runtime, where scene documents come from, and the loads waiting for the
/// end of the frame. Reached through <see cref="SceneManager"/>.
/// </summary>
public sealed class SceneRegistry
{
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _loaded = [];
    private readonly Dictionary<string, Func<SceneDocument>> _sources = new(StringComparer.Ordinal);
    private readonly List<(Func<SceneDocument> Document, string Name, LoadSceneMode Mode, AsyncOperation<Scene> Operation)> _pending = [];
    private Scene? _survivors;

    internal SceneRegistry(EngineRuntime runtime)
    {
        _runtime = runtime;
        // An empty scene is active from the start, so Active is set before any load; the first
        // Single load destroys it like any other.
        Active = new Scene("Untitled");
        _loaded.Add(Active);
    }

    public Scene Active { get; private set; }

    /// <summary>Loaded scenes in load order, without the scene of surviving objects.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Holds objects marked to survive scene loads.</summary>
    public Scene Survivors => _survivors ??= new Scene(SurvivorSceneName);

    /// <summary>Consulted for names that were not registered (the content system).</summary>
    public Func<string, SceneDocument?>? Resolver { get; set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// Registering a name again replaces its earlier source. The function is called on each load,
    /// not here.
    /// </summary>
    public void Register(string name, Func<SceneDocument> document) => _sources[name] = document;

    public void Register(SceneDocument document) => _sources[document.Name] = () => document;

    /// <summary>
    /// A registered name counts as loadable without its source being called, so the load itself can
    /// still fail; for other names the resolver really runs.
    /// </summary>
    public bool CanLoad(string name) => _sources.ContainsKey(name) || Resolver?.Invoke(name) is not null;

    /// <summary>Queues a load for the end of the current frame; the name is looked up then.</summary>
    public AsyncOperation<Scene> Load(string name, LoadSceneMode mode) => Load(() => Find(name), name, mode);

    public AsyncOperation<Scene> Load(SceneDocument document, LoadSceneMode mode) => Load(() => document, document.Name, mode);

    public void SetActive(Scene scene)
    {
        // The survivors' scene is refused too, because it is never in the loaded list.
        if (!_loaded.Contains(scene))
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        Active = scene;
    }

    /// <summary>Marks the root of <paramref name="sceneObject"/> to survive scene loads.</summary>
    public void MarkSurvivor(SceneObject sceneObject)
    {
        // The whole hierarchy moves, not just the object passed in.
        var root = sceneObject.Transform.Root.SceneObject;
        if (!ReferenceEquals(root.Scene, Survivors))
            root.MoveToScene(Survivors);
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (Find(root, name) is { } found)
                    return found;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys every object of <paramref name="scene"/> now and forgets the scene.</summary>
    internal void DestroyScene(Scene scene)
    {
        // Walks a copy, because RootObjects exposes the live list and removing a root during the
        // loop would make the enumeration throw.
        foreach (var root in scene.RootObjects.ToArray())
            root.CompleteDestroy();
        scene.IsLoaded = false;
        // Clearing the field lets Survivors make a fresh scene on its next use.
        if (ReferenceEquals(scene, _survivors))
            _survivors = null;
        else
            _loaded.Remove(scene);
    }

    /// <summary>Destroys every loaded scene, then the objects that survive scene loads.</summary>
    internal void DestroyAll()
    {
        foreach (var scene in _loaded.ToArray())
            DestroyScene(scene);
        if (_survivors is not null)
            DestroyScene(_survivors);
    }

    internal void RunPendingLoads()
    {
        if (_pending.Count == 0)
            return;
        // The queue is copied and emptied first, so a load requested while these run waits for the
        // next call instead of changing the list being walked.
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var (document, name, mode, operation) in pending)
            Perform(document, name, mode, operation);
    }

    private AsyncOperation<Scene> Load(Func<SceneDocument> document, string name, LoadSceneMode mode)
    {
        var operation = new AsyncOperation<Scene>();
        _pending.Add((document, name, mode, operation));
        return operation;
    }

    private void Perform(Func<SceneDocument> source, string name, LoadSceneMode mode, AsyncOperation<Scene> operation)
    {
        var scene = new Scene(name);
        var activation = _runtime.BeginActivationBatch();
        try
        {
            // The source runs inside the try, so an unknown name fails the operation here rather
            // than throwing from Load.
            var document = source();
            DocumentBuilder.Build(document, document.Objects, scene, null);
        }
        catch (DocumentException e)
        {
            activation.Abandon();
            Log.Error($"[SceneManager] Scene '{name}' was not loaded: {e.Message}");
            operation.Fail(e);
            return;
        }
        // Old scenes go only after the new one has been built, so a document that fails leaves the
        // loaded scenes and Active as they were.
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
                DestroyScene(old);
        }
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
            Active = scene;
        // Activation completes once the scene is listed and, for a Single load, active. The
        // operation succeeds last, after the SceneLoaded handlers have returned.
        activation.Complete();
        SceneLoaded?.Invoke(scene, mode);
        operation.Succeed(scene);
    }

    /// <summary>
    /// The ?? belongs to the resolver branch alone: a missing resolver and one that returns null
    /// both end in the exception.
    /// </summary>
    private SceneDocument Find(string name) =>
        _sources.TryGetValue(name, out var registered)
            ? registered()
            : Resolver?.Invoke(name) ?? throw new DocumentException(name, "", $"no scene named '{name}' is known");

    private IEnumerable<Scene> AllScenes()
    {
        // Scenes are yielded lazily from the live list, so loading or unloading one during a
        // lookup would break the enumeration.
        foreach (var scene in _loaded)
            yield return scene;
        if (_survivors is not null)
            yield return _survivors;
    }

    private static SceneObject? Find(SceneObject sceneObject, string name)
    {
        // An inactive object ends the search of its whole subtree; otherwise the object is tested
        // before its children, in order.
        if (!sceneObject.ActiveInHierarchy)
            return null;
        if (sceneObject.Name == name)
            return sceneObject;
        foreach (var child in sceneObject.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found)
                return found;
        }
        return null;
    }
}
