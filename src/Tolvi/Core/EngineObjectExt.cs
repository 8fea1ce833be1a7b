using Tolvi.Engine.Core;
using Tolvi.Lua.Handles;
using Tolvi.ScriptHost;

namespace Tolvi.Core;

/// <summary>Null tests, removal and the script table of engine objects, for host code and scripts.</summary>
public static class EngineObjectExt
{
    /// <summary>True for a null reference and for a destroyed object.</summary>
    public static bool IsNull(this EngineObject? obj) => !EngineObject.Exists(obj);

    /// <summary>The table of the scene object's script component, which is initialised first; null when it has none.</summary>
    public static LuaTable? GetLuaTable(this SceneObject go) => go.GetComponent<LuaComponent>()?.GetLuaTable();

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void RemoveSelf(this EngineObject obj) => EngineObject.Destroy(obj);

    /// <summary>Detaches and destroys every child, so that the child count is 0 at once although destruction completes at the end of the frame.</summary>
    public static void RemoveChildren(this SceneObject go)
    {
        var transform = go.Transform;
        while (transform.ChildCount > 0)
        {
            var child = transform.GetChild(0);
            child.SetParent(null, worldPositionStays: false);
            EngineObject.Destroy(child.SceneObject);
        }
    }
}
