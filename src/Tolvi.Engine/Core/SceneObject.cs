/*
 * Ties a transform, a list of components and an active flag to a scene. The constructor creates
 * the transform and registers the object as a scene root; parenting later takes it off that list,
 * and unparenting puts it back. Active state is computed by walking up the parents, while changes
 * to it are pushed down through descendants to the runtime, which activates or deactivates each
 * behaviour. Adding a component goes through one private method, which also handles swapping a
 * plain transform for a rect transform. Destruction runs from the children inwards and ends with
 * the object's own transform.
 */
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Core;

/// <summary>
/// A node of the scene graph: a transform, children, a name, a tag, a layer, an active flag and
/// attached components. A new object is a root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Holds exactly one transform, put in first by the constructor and swapped in place, so
    /// lookups that match several components meet it first.
    /// </summary>
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Names the scene whose root list this object uses. For a child it can lag behind, because
    /// moving a root to another scene updates only the root's field; read the Scene property
    /// instead, which asks the topmost parent.
    /// </summary>
    private Scene _scene;

    public SceneObject(string name = "New Object", bool rectTransform = false)
        : this(name, rectTransform, null)
    {
    }

    internal SceneObject(string name, bool rectTransform, Scene? scene)
        : base(name)
    {
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        // Added directly, since Add throws for a plain transform.
        _components.Add(Transform);
        _scene = scene ?? SceneManager.ActiveScene;
        _scene.AddRoot(this);
    }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a rect transform, or null for a plain one.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The template this object is the root of an instance of, or null.</summary>
    public Template? SourceTemplate { get; internal set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>0…31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// With the own flag on but a parent's off, this is false; a root has no parent to ask, so the
    /// missing answer counts as true.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true) && IsAlive;

    public Scene Scene => Transform.Parent?.SceneObject.Scene ?? _scene;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        // Taken before the flag flips, so the two states can be compared. Under an inactive parent
        // both are false: the flag is stored and no behaviour is called.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    /// <summary>Adds a component made by <paramref name="create"/> (used by documents and registries).</summary>
    public Component AddComponent(Func<Component> create) => Add(create());

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && component.IsAlive)
                return component;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets the search through children gather a
    /// whole subtree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
                results.Add(match);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>
    /// Depth first, starting with this object. Stopping at an inactive object loses nothing active,
    /// because its descendants are inactive too.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Moves a root object to another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null)
            throw new InvalidOperationException($"'{Name}' is not a root object; only root objects can move between scenes.");
        // Must come before the field changes, as the old scene is known only from it.
        _scene.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    internal int RootIndex => _scene.IndexOfRoot(this);

    internal void SetRootIndex(int index) => _scene.MoveRoot(this, index);

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already.
    /// </summary>
    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            _scene.AddRoot(this);
        }
        else
        {
            _scene.RemoveRoot(this);
            _scene = parent.SceneObject.Scene;
        }
    }

    /// <summary>Runs enable/disable calls through this object and its descendants if the active state changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive)
            return;
        PropagateActive(now, isOrigin: true);
    }

    /// <summary>
    /// The origin skips the flag test because SetActive(false) has already cleared its flag, yet
    /// its behaviours still need deactivating. Example: switching off A, with child B off and child
    /// C on, reaches A and C but leaves out B and everything below it.
    /// </summary>
    private void PropagateActive(bool active, bool isOrigin)
    {
        // A descendant whose own flag is off stays inactive whatever its parent does.
        if (!isOrigin && !_activeSelf)
            return;
        var runtime = EngineRuntime.Current;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour behaviour && behaviour.IsAlive)
            {
                if (active)
                    runtime.Activate(behaviour);
                else
                    runtime.Deactivate(behaviour);
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.PropagateActive(active, isOrigin: false);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private Component Add(Component component)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object '{Name}'.");
        if (component is Transform transform)
        {
            // Only a rect transform replacing a plain one passes; a plain transform, or a second
            // rect transform, throws.
            if (transform is not global::Tolvi.Engine.Core.RectTransform rect || Transform is global::Tolvi.Engine.Core.RectTransform)
                throw new InvalidOperationException($"'{Name}' already has a transform.");
            // Swapping in a rect transform keeps the placement and the children.
            ReplaceTransform(rect);
            return transform;
        }
        component.Attach(this);
        _components.Add(component);
        // The component is attached and listed before this call, so it can already be found
        // through its object. Activation comes last, and only if the object is active in the
        // hierarchy; otherwise it waits until propagation reaches it.
        component.OnAttached();
        if (component is Behaviour behaviour && ActiveInHierarchy)
            EngineRuntime.Current.Activate(behaviour);
        return component;
    }

    private void ReplaceTransform(RectTransform rect)
    {
        var old = Transform;
        rect.Attach(this);
        rect.CopyLocalFrom(old);
        // Parent, index and children are read before anything is detached, because the steps below
        // change them. The children are copied to an array so that moving them cannot disturb the
        // loop.
        var parent = old.Parent;
        var index = old.GetSiblingIndex();
        var children = old.Children.ToArray();
        _components[_components.IndexOf(old)] = rect;
        Transform = rect;
        // A root needs no step here: the scene lists the object, not its transform.
        if (parent is not null)
        {
            parent.DetachChild(old);
            rect.AttachTo(parent, index);
        }
        foreach (var child in children)
            child.ReparentRaw(rect);
        old.MarkReplaced();
    }

    protected override void OnDestroying()
    {
        // Backwards, because a child being destroyed detaches itself from this transform; with
        // three children, removing index 2 leaves 0 and 1 in place.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).SceneObject.CompleteDestroy();
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            if (_components[i] is not global::Tolvi.Engine.Core.Transform)
                _components[i].CompleteDestroy();
        }
        if (Transform.Parent is { } parent)
            parent.DetachChild(Transform);
        else
            _scene.RemoveRoot(this);
        // Last, because the steps above still need its children and parent.
        Transform.CompleteDestroy();
    }
}
