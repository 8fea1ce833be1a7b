using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Scenes;

/// <summary>
/// Puts an instance of <see cref="Template"/> under its object when it wakes, placed at the object:
/// lets a scene document show a template (an effect, an animated object) without copying it.
/// </summary>
public sealed class TemplateInstance : Behaviour
{
    public Template? Template { get; set; }

    /// <summary>The instance made, or null.</summary>
    public SceneObject? Instance { get; private set; }

    protected internal override void Awake()
    {
        if (Template is not { IsAlive: true } template)
        {
            Log.Error($"[TemplateInstance] '{SceneObject.Name}' names no template");
            return;
        }
        try
        {
            Instance = template.Instantiate(Transform);
        }
        catch (Exception e) when (e is DocumentException or Content.AssetResolveException)
        {
            Log.Error($"[TemplateInstance] '{SceneObject.Name}' could not instantiate '{template.Name}': {e.Message}");
        }
    }
}
