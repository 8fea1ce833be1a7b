using System.Numerics;
using Tolvi.Engine.Mathematics;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the vector values; scripts treat them as immutable and make new ones.</summary>
public static class NumericsLua
{
    public static readonly LuaClass<Vector2> Vector2 = new LuaClass<Vector2>("Vector2", "A 2D vector value.")
        .ReadOnlyField("X", v => v.X)
        .ReadOnlyField("Y", v => v.Y)
        .StaticMethod("New", (float x, float y) => new Vector2(x, y));

    public static readonly LuaClass<Vector3> Vector3 = new LuaClass<Vector3>("Vector3", "A 3D vector value.")
        .ReadOnlyField("X", v => v.X)
        .ReadOnlyField("Y", v => v.Y)
        .ReadOnlyField("Z", v => v.Z)
        .StaticMethod("New", (float x, float y, float z) => new Vector3(x, y, z));

    /// <summary>
    /// Different angles can name one rotation: Euler(0, 370, 0) turns as Euler(0, 10, 0) does, so
    /// ToEuler need not return the angles given.
    /// </summary>
    public static readonly LuaClass<Quaternion> Quaternion = new LuaClass<Quaternion>("Quaternion", "A rotation value.")
        .StaticProperty("Identity", () => System.Numerics.Quaternion.Identity)
        .StaticMethod("Euler", (float x, float y, float z) => EulerAngles.ToQuaternion(new Vector3(x, y, z)), "The rotation of Euler angles in degrees.")
        .Method("ToEuler", (Quaternion q) => EulerAngles.FromQuaternion(q), "The Euler angles in degrees.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Vector2,
        Vector3,
        Quaternion,
    ];
}
