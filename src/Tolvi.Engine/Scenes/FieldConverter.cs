/*
 * Converts the JSON values of authored fields to the types of the members they name, and sets them
 * on the target. Apply goes through the fields, Set finds the member and Convert picks a
 * conversion by the member's type. Convert calls itself for array elements, and Nested goes back
 * to Apply for plain objects, so paths grow with the depth. References are looked up in the id map
 * given to the constructor, which must hold the targets by then. Faults are thrown as
 * DocumentException with their path; Apply catches them only while a document check is collecting
 * problems.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Mathematics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Scenes;

/// <summary>
/// Sets authored fields from document values: numbers, texts, booleans, enums (by name or number),
/// vectors and rectangles (arrays), rotations (three Euler angles or a quaternion), colours ("#RRGGBBAA"
/// or channel arrays), arrays and lists, plain nested objects, references ({"ref": id}) to objects and
/// components of the same document, and assets ({"asset": "Assets/…"}; a sprite may add "border":
/// [left, bottom, right, top] in pixels and "pixelsPerUnit"). Values that check themselves
/// (<see cref="IAuthoredCheck"/>) do so once their fields are set.
/// </summary>
internal sealed class FieldConverter(string document, IReadOnlyDictionary<int, EngineObject> byId)
{
    public void Apply(object target, IReadOnlyList<KeyValuePair<string, JsonElement>> fields, string path, string typeName)
    {
        // A check of the document goes on past a faulty field, to name every one.
        var collect = EngineRuntime.Current.DocumentProblems is not null;
        // Fields are set in written order, so a setter may see the values of earlier fields, and a
        // name given twice is set twice, the last value staying.
        foreach (var (name, value) in fields)
        {
            try
            {
                // Outside a check a fault leaves this loop, so the later fields are not set and
                // the target's own check below does not run.
                Set(target, name, value, path, typeName);
            }
            catch (DocumentException fault) when (collect)
            {
                fault.Report();
            }
        }
        // Components check themselves once the whole document is set (see DocumentBuilder).
        if (target is IAuthoredCheck check and not Component)
            check.CheckAuthored(new AuthoredReport(document, path));
    }

    private void Set(object target, string name, JsonElement value, string path, string typeName)
    {
        // The member is sought on the runtime type of the target, while the message shows the type
        // name that the caller passed in.
        var member = AuthoredMember.Find(target.GetType(), name)
            ?? throw Fault($"{path}.{name}", $"unknown field '{name}' on '{typeName}' (known: {string.Join(", ", AuthoredMember.NamesOf(target.GetType()).Distinct())})");
        object? converted;
        try
        {
            converted = Convert(value, member.Type, $"{path}.{name}");
        }
        catch (AssetResolveException e)
        {
            // The resolver's exception does not say where in the document the asset was named, so
            // it is wrapped with the field's path.
            throw Fault($"{path}.{name}", e.Message, e);
        }
        try
        {
            member.Set(target, converted);
        }
        catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
        {
            // An exception from a setter called by reflection can arrive wrapped in a
            // TargetInvocationException; the inner one holds the message worth showing.
            throw Fault($"{path}.{name}", $"'{typeName}' refused the value: {(e.InnerException ?? e).Message}", e);
        }
    }

    /// <summary>
    /// The order of the tests matters. Null, "ref" and "asset" come before any look at the type,
    /// and the known structs come before the nested case, which would otherwise claim any value
    /// type written as an object.
    /// </summary>
    private object? Convert(JsonElement value, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is allowed for reference types and for nullable values: an int? takes it, an
            // int does not.
            if (type.IsValueType && nullable is null)
                throw Fault(path, $"null is not a {Describe(type)}");
            return null;
        }
        // From here on an int? is handled as an int; the boxed result fits either.
        type = nullable ?? type;
        // The key alone decides, so a plain nested object with a field named exactly "ref" or
        // "asset" cannot be written as one.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var reference))
            return Reference(reference, type, path);
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var asset))
            return Asset(value, asset, type, path);
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected(path, type);
        if (type == typeof(bool))
            return value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected(path, type) };
        if (type.IsEnum)
            return Enum(value, type, path);
        if (IsNumber(type))
            return Number(value, type, path);
        // The var pattern matches whatever Floats returns and only gives the array a name; the
        // default branch is not reached.
        if (type == typeof(Vector2))
            return Floats(value, 2, path) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (type == typeof(Vector3))
            return Floats(value, 3, path) is var v3 ? new Vector3(v3[0], v3[1], v3[2]) : default;
        if (type == typeof(Vector4))
            return Floats(value, 4, path) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (type == typeof(Quaternion))
            return Rotation(value, path);
        if (type == typeof(RectangleF))
            return Floats(value, 4, path) is var r ? new RectangleF(r[0], r[1], r[2], r[3]) : default;
        if (type == typeof(Color))
            return Colour(value, path);
        if (type == typeof(Color32))
            return Colour(value, path).ToColor32();
        if (type.IsArray)
            return Array(value, type.GetElementType()!, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return List(value, type, path);
        // Must stand before the nested case, which would build a new instance of any such type
        // that has a public parameterless constructor, instead of asking for a reference or asset.
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(AssetReference).IsAssignableFrom(type))
            throw Fault(path, $"a {Describe(type)} is given as {{\"ref\": id}} or {{\"asset\": \"Assets/…\"}}");
        // A class needs a public parameterless constructor to be created here; a struct can be
        // created without one.
        if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            return Nested(value, type, path);
        throw Fault(path, $"fields of type {Describe(type)} cannot be authored");
    }

    private object Reference(JsonElement reference, Type type, string path)
    {
        if (reference.ValueKind != JsonValueKind.Number || !reference.TryGetInt32(out var id))
            throw Fault(path, "\"ref\" must be an integer id");
        if (!byId.TryGetValue(id, out var target))
            throw Fault(path, $"no object or component has id {id} in this document");
        // An exact fit wins, so a field typed as a common base class receives the very object that
        // has the id. Only after that are objects and components exchanged for one another.
        if (type.IsInstanceOfType(target))
            return target;
        if (target is SceneObject sceneObject)
        {
            // The id of an object can fill a component field: with object 1 carrying a
            // SpriteRenderer, {"ref": 1} in a SpriteRenderer field gives that component. If the
            // object has none, the fault below is thrown.
            if (typeof(Component).IsAssignableFrom(type) && sceneObject.GetComponent(type) is { } component)
                return component;
        }
        else if (target is Component owned && type == typeof(SceneObject))
        {
            return owned.SceneObject;
        }
        throw Fault(path, $"id {id} is a {target.GetType().Name}, not a {Describe(type)}");
    }

    private object Asset(JsonElement value, JsonElement asset, Type type, string path)
    {
        if (asset.ValueKind != JsonValueKind.String || asset.GetString() is not { Length: > 0 } key)
            throw Fault(path, "\"asset\" must be an asset key text");
        // An AssetReference only stores the key, and nothing is resolved here, so a wrong key is
        // not noticed at this point.
        if (typeof(AssetReference).IsAssignableFrom(type))
        {
            var reference = (AssetReference)Activator.CreateInstance(type)!;
            reference.AssetKey = key;
            return reference;
        }
        var resolved = Assets.Resolve(key, type);
        // Border and density are read for sprites only; beside other assets those keys have no
        // effect.
        return resolved is Sprite sprite ? SpriteOptions(value, sprite, path) : resolved;
    }

    /// <summary>A picture named as a sprite may say its border (for sliced and tiled images) and its pixels per unit.</summary>
    private Sprite SpriteOptions(JsonElement value, Sprite sprite, string path)
    {
        var hasBorder = value.TryGetProperty("border", out var borderValue);
        var hasDensity = value.TryGetProperty("pixelsPerUnit", out var densityValue);
        if (!hasBorder && !hasDensity)
            return sprite;
        // Whatever the document leaves out keeps the value of the resolved sprite.
        var border = sprite.Border;
        if (hasBorder)
        {
            var b = Floats(borderValue, 4, path + ".border");
            border = new Vector4(b[0], b[1], b[2], b[3]);
            // Opposite sides are added, since together they must fit the picture. For 64×32, [10,
            // 4, 10, 4] passes with 20 of 64 and 8 of 32, and [40, 0, 30, 0] fails with 70 of 64.
            // A sum equal to the size is allowed.
            if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > sprite.Rect.Width || border.Y + border.W > sprite.Rect.Height)
                throw Fault(path + ".border", $"the border (left, bottom, right, top) must fit the {sprite.Rect.Width}×{sprite.Rect.Height} picture");
        }
        var density = sprite.PixelsPerUnit;
        if (hasDensity)
        {
            // Another kind of value becomes 0, so the test below refuses it with the same message
            // as a number that is not above 0.
            density = densityValue.ValueKind == JsonValueKind.Number ? densityValue.GetSingle() : 0;
            if (!(density > 0))
                throw Fault(path + ".pixelsPerUnit", "pixelsPerUnit must be a number above 0");
        }
        // Makes a new sprite over the same texture and leaves the resolved one as it was, so these
        // options apply to this field alone.
        return new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, density, border, sprite.Name);
    }

    private object Enum(JsonElement value, Type type, string path)
    {
        // TryParse also accepts lists such as "A, B"; IsDefined then refuses a combination that
        // has no name of its own. Names must match in case.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named)
            && System.Enum.IsDefined(type, named!))
            return named!;
        // A number is not compared with the defined names, so combined flags can be given this
        // way, for example 3 for 1 and 2 together.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            return System.Enum.ToObject(type, number);
        throw Fault(path, $"'{value}' is not a value of {type.Name} ({string.Join(", ", System.Enum.GetNames(type))})");
    }

    private object Number(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Expected(path, type);
        try
        {
            // The integer types go through decimal, which holds every long and ulong exactly.
            // ChangeType rounds fractions, halves to the even neighbour: 2.5 gives 2 and 3.5 gives
            // 4. It throws an OverflowException for 300 in a byte, and GetDecimal throws a
            // FormatException for 1e40.
            return type == typeof(float) ? value.GetSingle()
                : type == typeof(double) ? value.GetDouble()
                : System.Convert.ChangeType(value.GetDecimal(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
        {
            throw Fault(path, $"{value.GetRawText()} does not fit a {Describe(type)}");
        }
    }

    /// <summary>
    /// The result has exactly count elements, so callers index it without a check of their own.
    /// </summary>
    private float[] Floats(JsonElement value, int count, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw Fault(path, $"expected an array of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw Fault(path, $"expected an array of {count} numbers");
        return result;
    }

    private Quaternion Rotation(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var e = Floats(value, 3, path);
            return EulerAngles.ToQuaternion(new Vector3(e[0], e[1], e[2]));
        }
        // Any other length than 3 ends here, so an array of two is refused with a message asking
        // for 4 numbers.
        var q = Floats(value, 4, path);
        // Scales to length 1, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
    }

    private Color Colour(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(value.GetString()!, out var parsed) ? parsed : throw Fault(path, $"'{value.GetString()}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var c = Floats(value, value.GetArrayLength(), path);
            // Three channels leave the colour opaque, with an alpha of 1.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        throw Fault(path, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or an array of 3 or 4 channels from 0 to 1");
    }

    private System.Array Array(JsonElement value, Type element, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Fault(path, "expected an array");
        var result = System.Array.CreateInstance(element, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index joins the path, so a fault reads like fields.Points[2]. A fault thrown by
            // one element gives up the whole array, because only Apply catches, one field at a
            // time.
            result.SetValue(Convert(item, element, $"{path}[{i}]"), i);
            i++;
        }
        return result;
    }

    private IList List(JsonElement value, Type type, string path)
    {
        // Goes through a typed array so that elements are converted, and their faults placed, just
        // as for array fields.
        var items = Array(value, type.GetGenericArguments()[0], path);
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private object Nested(JsonElement value, Type type, string path)
    {
        // Held as object, so a struct is boxed once, and the same box is passed to Apply and
        // returned.
        var instance = Activator.CreateInstance(type)!;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in value.EnumerateObject())
            fields.Add(new(property.Name, property.Value));
        // The nested value runs its own check at the end of this call, before it is set on its
        // owner, so inner values are checked before outer ones.
        Apply(instance, fields, path, type.Name);
        return instance;
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
        || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort) || type == typeof(ulong) || type == typeof(sbyte);

    /// <summary>
    /// Names the type in messages by the words an author would know; other types show their own
    /// name, such as Vector3.
    /// </summary>
    private static string Describe(Type type) => type.Name switch
    {
        "Single" => "number",
        "Int32" => "integer",
        "String" => "text",
        "Boolean" => "true or false",
        _ => type.Name,
    };

    /// <summary>
    /// Picks the article by the first letter: "expected an integer", but "expected a number".
    /// </summary>
    private DocumentException Expected(string path, Type type) => Fault(path, Describe(type) is var what && "aeiou".Contains(what[0]) ? $"expected an {what}" : $"expected a {what}");

    private DocumentException Fault(string path, string problem, Exception? inner = null) => new(document, path, problem, inner);
}
