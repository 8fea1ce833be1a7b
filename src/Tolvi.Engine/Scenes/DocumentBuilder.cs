using Tolvi.Engine.Core;

namespace Tolvi.Engine.Scenes;

/// <summary>
/// Turns document objects into scene objects: first every object and component (so that any id can
/// be referenced), then the authored fields. The caller holds activation back until it is done.
/// </summary>
internal sealed class DocumentBuilder
{
    private readonly string _document;
    private readonly Dictionary<int, EngineObject> _byId = [];
    private readonly List<(DocumentComponent Source, Component Target)> _components = [];
    private readonly List<SceneObject> _created = [];

    private DocumentBuilder(string document)
    {
        _document = document;
    }

    /// <summary>
    /// Builds <paramref name="objects"/> as roots of <paramref name="scene"/> or children of
    /// <paramref name="parent"/>. On a fault nothing of the document is left behind.
    /// </summary>
    public static List<SceneObject> Build(SceneDocument document, IReadOnlyList<DocumentObject> objects, Scene scene, Transform? parent)
    {
        var builder = new DocumentBuilder(document.Name);
        try
        {
            var roots = new List<SceneObject>(objects.Count);
            foreach (var item in objects)
                roots.Add(builder.Create(item, scene, parent));
            // _byId is complete here, so a component field may refer to an object or component
            // that stands later in the document.
            var values = new FieldConverter(document.Name, builder._byId);
            foreach (var (source, target) in builder._components)
                values.Apply(target, source.Fields, source.Path + ".fields", target.GetType().Name);
            // A separate loop, so that a check sees the fields of all components set, not just its
            // own.
            foreach (var (source, target) in builder._components)
            {
                if (target is IAuthoredCheck check)
                    check.CheckAuthored(new AuthoredReport(document.Name, source.Path + ".fields"));
            }
            return roots;
        }
        catch
        {
            // Covers children as well as roots, since Create records each object; the exception
            // then goes on to the caller.
            foreach (var created in builder._created)
                created.CompleteDestroy();
            throw;
        }
    }

    private SceneObject Create(DocumentObject source, Scene scene, Transform? parent)
    {
        var sceneObject = new SceneObject(source.Name, source.RectTransform, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        _created.Add(sceneObject);
        if (!source.Active)
            sceneObject.SetActive(false);
        if (parent is not null)
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        Remember(source.Id, sceneObject, source.Path);
        new FieldConverter(_document, _byId).Apply(sceneObject.Transform, source.TransformFields,
            source.Path + (source.RectTransform ? ".rectTransform" : ".transform"), sceneObject.Transform.GetType().Name);
        foreach (var item in source.Components)
        {
            if (!ComponentRegistry.TryGet(item.Type, out _, out var create))
            {
                var unknown = new DocumentException(_document, item.Path, $"unknown component type '{item.Type}' (known: {string.Join(", ", ComponentRegistry.Names)})");
                // A check of the document names every unknown type; a load stops at the first.
                if (EngineRuntime.Current.DocumentProblems is null)
                    throw unknown;
                unknown.Report();
                continue;
            }
            var component = create();
            if (component is Behaviour behaviour)
                behaviour.Enabled = item.Enabled;
            sceneObject.AddComponent(() => component);
            Remember(item.Id, component, item.Path);
            _components.Add((item, component));
        }
        foreach (var child in source.Children)
            Create(child, scene, sceneObject.Transform);
        return sceneObject;
    }

    private void Remember(int? id, EngineObject value, string path)
    {
        if (id is not { } key)
            return;
        // Objects and components share one set of ids, so an object and a component with id 7
        // clash.
        if (!_byId.TryAdd(key, value))
            throw new DocumentException(_document, path, $"id {key} is used twice");
    }
}
