/*
 * Adds helper methods to script classes that EngineCoreLua declares, without creating new classes.
 * Each table uses Extends with the class it adds to and repeats that class's script name, so
 * scripts see the helpers as ordinary members. The lambdas call C# extension methods, and Module
 * passes the tables to registration, which puts the extended classes first. Module must stay below
 * the fields it reads.
 */
using Tolvi.Core;
using Tolvi.Engine.Core;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>
/// The scene helpers, as members of the engine classes they work on: <see cref="TransformExt"/> on
/// transforms and rect transforms, <see cref="EngineObjectExt"/> on engine and scene objects.
/// </summary>
public static class CoreLua
{
    /// <summary>
    /// IsNull has to work when there is no live object to call it on, so it is bound with
    /// MethodOnAbsentSelf and a nullable self; as an extension method it can be called on null.
    /// RemoveSelf uses the ordinary form and needs a live object.
    /// </summary>
    public static readonly LuaClass<EngineObject> EngineObjectExtensions = new LuaClass<EngineObject>("EngineObject")
        .Extends(EngineCoreLua.EngineObject)
        .MethodOnAbsentSelf("IsNull", (EngineObject? o) => o.IsNull(), "True for a destroyed object.")
        .Method("RemoveSelf", (EngineObject o) => o.RemoveSelf(), "Destroys the object at the end of the frame.");

    /// <summary>
    /// RemoveChildren acts at once, so new children can be added straight after it without mixing
    /// with the old. DestroyAllChildren on the transform waits for the end of the frame instead.
    /// </summary>
    public static readonly LuaClass<SceneObject> SceneObjectExtensions = new LuaClass<SceneObject>("SceneObject")
        .Extends(EngineCoreLua.SceneObject)
        .Method("GetLuaTable", (SceneObject go) => go.GetLuaTable(), "The table of the object's script component, or nil.").OrNil()
        .Method("RemoveChildren", (SceneObject go) => go.RemoveChildren(), "Detaches and destroys every child at once.");

    /// <summary>
    /// Children passed to DestroyAllChildren still exist for the rest of the frame, so code that
    /// looks at them in the same frame must allow for that. SetLocalScaleXY takes one number for
    /// both axes, unlike the position helpers ending in XY, which take two. With onceDuration 2,
    /// DORotateLoop turns 180 degrees per second.
    /// </summary>
    public static readonly LuaClass<Transform> TransformExtensions = new LuaClass<Transform>("Transform")
        .Extends(EngineCoreLua.Transform)
        .Method("DestroyAllChildren", (Transform t) => t.DestroyAllChildren(), "Destroys every child's scene object at the end of the frame.")
        .Method("SetPosX", (Transform t, float x) => t.SetPosX(x))
        .Method("SetPosY", (Transform t, float y) => t.SetPosY(y))
        .Method("SetPosZ", (Transform t, float z) => t.SetPosZ(z))
        .Method("SetPosXY", (Transform t, float x, float y) => t.SetPosXY(x, y))
        .Method("SetLocalPosX", (Transform t, float x) => t.SetLocalPosX(x))
        .Method("SetLocalPosY", (Transform t, float y) => t.SetLocalPosY(y))
        .Method("SetLocalPosZ", (Transform t, float z) => t.SetLocalPosZ(z))
        .Method("SetLocalPosXY", (Transform t, float x, float y) => t.SetLocalPosXY(x, y))
        .Method("SetLocalScaleX", (Transform t, float x) => t.SetLocalScaleX(x))
        .Method("SetLocalScaleY", (Transform t, float y) => t.SetLocalScaleY(y))
        .Method("SetLocalScaleXY", (Transform t, float scale) => t.SetLocalScaleXY(scale), "Sets x and y of the local scale; z stays.")
        .Method("SetLocalRotationZ", (Transform t, float rotation) => t.SetLocalRotationZ(rotation), "Sets the local z angle in degrees, keeping x and y.")
        .Method("DORotateLoop", (Transform t, float onceDuration) => t.DORotateLoop(onceDuration), "Spins about the z axis endlessly, one turn per onceDuration seconds.");

    /// <summary>
    /// Adds only the anchored position helpers, one axis per call.
    /// </summary>
    public static readonly LuaClass<RectTransform> RectTransformExtensions = new LuaClass<RectTransform>("RectTransform")
        .Extends(EngineCoreLua.RectTransform)
        .Method("SetAnchoredPosX", (RectTransform t, float x) => t.SetAnchoredPosX(x))
        .Method("SetAnchoredPosY", (RectTransform t, float y) => t.SetAnchoredPosY(y));

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        EngineObjectExtensions,
        SceneObjectExtensions,
        TransformExtensions,
        RectTransformExtensions,
    ];
}
