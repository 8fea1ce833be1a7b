namespace Tolvi.Engine.Core;

/// <summary>Something attached to a scene object. Create through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public bool IsAttached => _sceneObject is not null;

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
        Name = sceneObject.Name;
    }

    /// <summary>Called once, right after the component is attached and before anything else sees it.</summary>
    internal virtual void OnAttached()
    {
    }

    protected override void OnDestroying() => _sceneObject?.RemoveComponent(this);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
