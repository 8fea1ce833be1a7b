using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>Queues layout passes and runs them at once on request.</summary>
public static class LayoutRebuilder
{
    [ThreadStatic]
    private static List<ILayoutController>? _scratch;

    /// <summary>Queues the layout controllers on the object and its parents for this frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        var controllers = _scratch ??= [];
        var system = CanvasSystem.Of(EngineRuntime.Current);
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            controllers.Clear();
            t.SceneObject.GetComponents(controllers);
            foreach (var controller in controllers)
                system.QueueLayout(controller);
        }
        controllers.Clear();
    }

    /// <summary>Sets a layout field of <paramref name="owner"/>; a change queues the layout of its object and its parents.</summary>
    internal static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkDirty(owner);
    }

    /// <summary>Queues the layout of a component's object and its parents (nothing before it is attached).</summary>
    internal static void MarkDirty(Component owner)
    {
        if (owner.IsAttached && owner.SceneObject.RectTransform is { } rect)
            MarkLayoutForRebuild(rect);
    }

    /// <summary>
    /// Runs the layout controllers of <paramref name="rect"/> and its descendants now (children
    /// first, so a parent sees its children's new sizes), then rebuilds the dirty graphics among
    /// them, so that sizes and meshes are final when this returns.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var controllers = new List<ILayoutController>();
        CollectControllers(rect, controllers);
        foreach (var controller in controllers)
        {
            if (controller is not Behaviour behaviour || behaviour.IsActiveAndEnabled)
                controller.SetLayout();
        }
        RebuildGraphics(rect);
    }

    /// <summary>The controllers of a subtree, children before their parents.</summary>
    private static void CollectControllers(Transform node, List<ILayoutController> controllers)
    {
        if (!node.SceneObject.ActiveInHierarchy)
            return;
        for (var i = 0; i < node.ChildCount; i++)
            CollectControllers(node.GetChild(i), controllers);
        node.SceneObject.GetComponents(controllers);
    }

    private static void RebuildGraphics(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy)
            return;
        if (node.SceneObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
            graphic.RebuildIfNeeded();
        for (var i = 0; i < node.ChildCount; i++)
            RebuildGraphics(node.GetChild(i));
    }
}
