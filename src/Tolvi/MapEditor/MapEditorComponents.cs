using Tolvi.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Scenes;

namespace Tolvi.MapEditor;

/// <summary>Makes the map editor's behaviours nameable in scene and template documents.</summary>
public static class MapEditorComponents
{
    /// <summary>Registers each behaviour under its type name; call once at start, before documents load.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<MEInitialize>();
        ComponentRegistry.Register<MEObject>();
        ComponentRegistry.Register<METile>();
        ComponentRegistry.Register<MEElement>();
        ComponentRegistry.Register<MEFog>();
        ComponentRegistry.Register<MESceneText>();
        // Element documents name an image list as a field, before anything has loaded the data configuration.
        ContentSystem.RegisterDataType<ResConfigList>();
    }
}
