/*
 * Turns JSON text into a SceneDocument tree and throws a DocumentException at the first fault in
 * its shape. Read parses the text and walks down through ReadObject, which uses ReadComponent for
 * components and itself for children. Each level hands on a path such as objects[0].components[1],
 * so that a fault can name its place. An instance serves one document, because it gathers the ids
 * met so far. Field values are copied here but not interpreted, and an unknown layer name is
 * reported without stopping the read.
 */
using System.Text.Json;
using Tolvi.Engine.Physics;

namespace Tolvi.Engine.Scenes;

/// <summary>Reads scene and template documents, checking their shape and naming the place of every fault.</summary>
internal sealed class DocumentReader
{
    /// <summary>
    /// Keys are compared with exact case, so "Name" is refused as unknown.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "transform", "rectTransform", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["id", "type", "enabled", "fields"];

    private readonly string _document;
    /// <summary>
    /// Objects and components share this set, because a "ref" gives an id without saying which of
    /// the two it means.
    /// </summary>
    private readonly HashSet<int> _ids = [];

    private DocumentReader(string document)
    {
        _document = document;
    }

    public static SceneDocument Read(string json, string name)
    {
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new DocumentException(name, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + e.Message);
        }
        // Leaving this block disposes the parsed document, so nothing returned may still point
        // into its memory; ReadFields clones the values for that reason.
        using (parsed)
        {
            var root = parsed.RootElement;
            var reader = new DocumentReader(name);
            if (root.ValueKind != JsonValueKind.Object)
                throw reader.Fault("", "the document must be a JSON object");
            // The name written inside goes into the result only, while faults keep citing the
            // caller's name. A "name" that is not a text is passed over, not refused.
            var documentName = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name;
            List<DocumentObject> objects = [];
            // "objects" is looked for first, so a "root" beside it is not read. A single root
            // becomes a list of one, which gives callers one shape to handle.
            if (root.TryGetProperty("objects", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw reader.Fault("objects", "must be an array");
                var i = 0;
                foreach (var item in list.EnumerateArray())
                    objects.Add(reader.ReadObject(item, $"objects[{i++}]"));
            }
            else if (root.TryGetProperty("root", out var single))
            {
                objects.Add(reader.ReadObject(single, "root"));
            }
            else
            {
                throw reader.Fault("", "has neither \"objects\" nor \"root\"");
            }
            return new SceneDocument { Name = documentName, Objects = objects };
        }
    }

    private DocumentObject ReadObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Fault(path, "an object must be a JSON object");
        // Without this check a misspelt key would go unnoticed and the object would quietly take
        // the default instead.
        foreach (var property in element.EnumerateObject())
        {
            if (!ObjectKeys.Contains(property.Name))
                throw Fault(path, $"unknown key \"{property.Name}\" (expected one of {string.Join(", ", ObjectKeys)})");
        }
        var hasTransform = element.TryGetProperty("transform", out var transform);
        var hasRect = element.TryGetProperty("rectTransform", out var rect);
        if (hasTransform && hasRect)
            throw Fault(path, "has both \"transform\" and \"rectTransform\"");
        var transformPath = path + (hasRect ? ".rectTransform" : ".transform");
        // The initialisers run in the order written: the object's own id, then its components,
        // then its children. When an id repeats, the fault therefore names the later place in that
        // order.
        return new DocumentObject
        {
            Id = ReadId(element, path),
            Name = ReadString(element, "name", path) ?? throw Fault(path, "an object needs a \"name\""),
            Tag = ReadString(element, "tag", path) ?? Core.SceneObject.Untagged,
            Layer = ReadLayer(element, path),
            Active = ReadBool(element, "active", path) ?? true,
            RectTransform = hasRect,
            TransformFields = hasTransform || hasRect ? ReadFields(hasRect ? rect : transform, transformPath) : [],
            Components = ReadList(element, "components", path, ReadComponent),
            Children = ReadList(element, "children", path, ReadObject),
            Path = path,
        };
    }

    private DocumentComponent ReadComponent(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Fault(path, "a component must be a JSON object");
        foreach (var property in element.EnumerateObject())
        {
            if (!ComponentKeys.Contains(property.Name))
                throw Fault(path, $"unknown key \"{property.Name}\" (expected one of {string.Join(", ", ComponentKeys)})");
        }
        return new DocumentComponent
        {
            Id = ReadId(element, path),
            Type = ReadString(element, "type", path) ?? throw Fault(path, "a component needs a \"type\""),
            Enabled = ReadBool(element, "enabled", path) ?? true,
            Fields = element.TryGetProperty("fields", out var fields) ? ReadFields(fields, path + ".fields") : [],
            Path = path,
        };
    }

    /// <summary>
    /// Keeps the fields in written order, and a name written twice stays in the list twice.
    /// </summary>
    private List<KeyValuePair<string, JsonElement>> ReadFields(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Fault(path, "fields must be a JSON object");
        var fields = new List<KeyValuePair<string, JsonElement>>();
        // The clone owns its memory, so the value can still be read after Read has disposed the
        // parsed document.
        foreach (var property in element.EnumerateObject())
            fields.Add(new(property.Name, property.Value.Clone()));
        return fields;
    }

    /// <summary>
    /// A missing key gives an empty list, but any other value than an array, null included, is a
    /// fault. Indexes in the path count from 0, so children[2] is the third child.
    /// </summary>
    private List<T> ReadList<T>(JsonElement element, string key, string path, Func<JsonElement, string, T> read)
    {
        if (!element.TryGetProperty(key, out var list))
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw Fault($"{path}.{key}", "must be an array");
        var items = new List<T>();
        var i = 0;
        foreach (var item in list.EnumerateArray())
            items.Add(read(item, $"{path}.{key}[{i++}]"));
        return items;
    }

    /// <summary>A layer number or a physics layer's name; an unknown name is reported and the object stays on layer 0.</summary>
    private int ReadLayer(JsonElement element, string path)
    {
        // Everything but a text goes on to ReadInt, which refuses what is not an integer in range;
        // a missing key comes back as null and becomes layer 0.
        if (!element.TryGetProperty("layer", out var value) || value.ValueKind != JsonValueKind.String)
            return ReadInt(element, "layer", path, 0, PhysicsLayers.MaxLayers - 1) ?? 0;
        var name = value.GetString();
        var layer = LayerMask.NameToLayer(name);
        if (layer >= 0)
            return layer;
        // Fault only builds the exception. Report hands it on without throwing, so the load
        // continues.
        Fault($"{path}.layer", $"unknown physics layer '{name}' (known: {string.Join(", ", PhysicsLayers.Current.Names)}); the object stays on layer 0").Report();
        return 0;
    }

    /// <summary>
    /// Registers the id as a side effect, so it must run once per element. Elements without an id
    /// never clash.
    /// </summary>
    private int? ReadId(JsonElement element, string path)
    {
        var id = ReadInt(element, "id", path, int.MinValue, int.MaxValue);
        if (id is { } value && !_ids.Add(value))
            throw Fault(path, $"id {value} is used twice");
        return id;
    }

    /// <summary>
    /// Null means that the key is absent. A JSON null is a fault, so the defaults that callers add
    /// with ?? stand in for missing keys only.
    /// </summary>
    private string? ReadString(JsonElement element, string key, string path)
    {
        if (!element.TryGetProperty(key, out var value))
            return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fault($"{path}.{key}", "must be a text");
    }

    private bool? ReadBool(JsonElement element, string key, string path)
    {
        if (!element.TryGetProperty(key, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault($"{path}.{key}", "must be true or false"),
        };
    }

    private int? ReadInt(JsonElement element, string key, string path, int min, int max)
    {
        if (!element.TryGetProperty(key, out var value))
            return null;
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. It
        // returns false for 1.5 and for 3000000000, which then end in the same fault as a number
        // out of range.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
            throw Fault($"{path}.{key}", min == int.MinValue ? "must be an integer" : $"must be an integer from {min} to {max}");
        return number;
    }

    private DocumentException Fault(string path, string problem) => new(_document, path, problem);
}
