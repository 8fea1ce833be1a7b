/*
 * Converts a map between JSON text and typed lists. Parse reads the header first, because the size
 * bounds every later coordinate check, then walks tiles, elements and fog areas through Items,
 * which pairs each entry with its path for error messages. The first broken rule ends the parse
 * with a MapFormatException, so a caller gets a complete map or none. ToJson writes the same keys
 * back but checks nothing, so a map built through the initializers is written as it stands.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tolvi.MapEditor;

/// <summary>
/// A map as its JSON file holds it: the grid size, tiles with codes, elements by name on tiles and
/// fog areas with the tiles they cover. Parsing checks every rule of the format, so a map that
/// loads is one the editor can show and save again unchanged.
/// </summary>
public sealed class MapDocument
{
    /// <summary>The format version this build reads and writes.</summary>
    public const int FormatVersion = 1;

    /// <summary>The largest side: tile coordinates run from 0 to 50.</summary>
    public const int MaxSize = MEObject.MaxTileCoordinate + 1;

    public int Width { get; init; }

    public int Height { get; init; }

    public IReadOnlyList<MapTile> Tiles { get; init; } = [];

    public IReadOnlyList<MapElement> Elements { get; init; } = [];

    public IReadOnlyList<MapFogArea> Fogs { get; init; } = [];

    /// <summary>Reads and checks a map; <paramref name="knownElements"/>, when given, are the element names the map may use.</summary>
    /// <exception cref="MapFormatException">The text is not JSON or breaks a rule of the format.</exception>
    public static MapDocument Parse(string json, IReadOnlySet<string>? knownElements = null)
    {
        JsonObject root;
        try
        {
            // A list or a literal null at the root makes the cast null and throws here; the catch
            // below lets that through, since MapFormatException is not a JsonException. Comments
            // in the text are skipped, so a later save loses them.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new MapFormatException("the map is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new MapFormatException($"the map is not valid JSON: {e.Message}", e);
        }
        var format = Int(root, "format", "the map");
        // Checked before the other fields, so a map of another format is reported as such and not
        // as a missing field.
        if (format != FormatVersion)
            throw new MapFormatException($"the map has format {format}; this editor reads format {FormatVersion}");
        var width = Int(root, "width", "the map");
        var height = Int(root, "height", "the map");
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new MapFormatException($"the map's size {width} × {height} must lie between 1 × 1 and {MaxSize} × {MaxSize}");
        // Serves only as the bounds for CheckInside; its lists stay empty, and the result is built
        // at the end because the properties are init-only.
        var map = new MapDocument { Width = width, Height = height };
        var tiles = new List<MapTile>();
        // Vector2Int compares by value, so Add returns false for coordinates already seen.
        var taken = new HashSet<Vector2Int>();
        foreach (var (node, where) in Items(root, "tiles"))
        {
            var tile = new MapTile(Int(node, "x", where), Int(node, "y", where), Int(node, "code", where));
            map.CheckInside(tile.X, tile.Y, where);
            if (tile.Code < 0)
                throw new MapFormatException($"{where}: the code {tile.Code} is negative");
            if (!taken.Add(new Vector2Int(tile.X, tile.Y)))
                throw new MapFormatException($"{where}: a second tile at ({tile.X}, {tile.Y})");
            tiles.Add(tile);
        }
        var elements = new List<MapElement>();
        // Kept apart from the tiles' set: an element may share its coordinates with a tile, or
        // stand where none is listed, but not with another element.
        var occupied = new HashSet<Vector2Int>();
        foreach (var (node, where) in Items(root, "elements"))
        {
            var element = new MapElement(Text(node, "name", where), Int(node, "x", where), Int(node, "y", where));
            map.CheckInside(element.X, element.Y, where);
            if (knownElements is not null && !knownElements.Contains(element.Name))
                throw new MapFormatException($"{where}: unknown element '{element.Name}'");
            if (!occupied.Add(new Vector2Int(element.X, element.Y)))
                throw new MapFormatException($"{where}: a second element at ({element.X}, {element.Y})");
            elements.Add(element);
        }
        var fogs = new List<MapFogArea>();
        // Ordinal comparison makes "a" and "A" two different areas.
        var fogIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (node, where) in Items(root, "fogs"))
        {
            var id = Text(node, "id", where);
            if (!fogIds.Add(id))
                throw new MapFormatException($"{where}: a second fog area '{id}'");
            var cells = new List<Vector2Int>();
            foreach (var (cell, cellWhere) in Items(node, "tiles", where))
            {
                var at = new Vector2Int(Int(cell, "x", cellWhere), Int(cell, "y", cellWhere));
                map.CheckInside(at.X, at.Y, cellWhere);
                cells.Add(at);
            }
            fogs.Add(new MapFogArea(id, cells));
        }
        return new MapDocument { Width = width, Height = height, Tiles = tiles, Elements = elements, Fogs = fogs };
    }

    /// <summary>The map's JSON text, indented, in the order of its lists.</summary>
    public string ToJson()
    {
        var root = new JsonObject
        {
            ["format"] = FormatVersion,
            ["width"] = Width,
            ["height"] = Height,
            ["tiles"] = new JsonArray([.. Tiles.Select(t => new JsonObject { ["x"] = t.X, ["y"] = t.Y, ["code"] = t.Code })]),
            ["elements"] = new JsonArray([.. Elements.Select(e => new JsonObject { ["name"] = e.Name, ["x"] = e.X, ["y"] = e.Y })]),
            ["fogs"] = new JsonArray([.. Fogs.Select(f => new JsonObject
            {
                ["id"] = f.Id,
                ["tiles"] = new JsonArray([.. f.Tiles.Select(t => new JsonObject { ["x"] = t.X, ["y"] = t.Y })]),
            })]),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private void CheckInside(int x, int y, string where)
    {
        // The upper bounds are exclusive: with Width 10, x runs from 0 to 9.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            throw new MapFormatException($"{where}: ({x}, {y}) lies outside the map of {Width} × {Height}");
    }

    /// <summary>
    /// Runs lazily, so a bad entry throws only when the caller's loop reaches it, after the entries
    /// before it were checked. For the first tile of the third fog area, parentWhere "fogs[2]" and
    /// name "tiles" give "fogs[2].tiles[0]".
    /// </summary>
    private static IEnumerable<(JsonObject Node, string Where)> Items(JsonObject parent, string name, string? parentWhere = null)
    {
        var where = parentWhere is null ? name : $"{parentWhere}.{name}";
        switch (parent[name])
        {
            // A missing key and an explicit JSON null both arrive here and count as an empty list.
            case null:
                yield break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                    yield return (array[i] as JsonObject ?? throw new MapFormatException($"{where}[{i}] is not an object"), $"{where}[{i}]");
                break;
            default:
                throw new MapFormatException($"{where} is not a list");
        }
    }

    /// <summary>
    /// Nothing is rounded or converted: 2.5, "3" and 2147483648 are all refused, as is a missing
    /// key.
    /// </summary>
    private static int Int(JsonObject node, string name, string where) =>
        node[name] is JsonValue value && value.TryGetValue<int>(out var number)
            ? number
            : throw new MapFormatException($"{where}: '{name}' must be a whole number");

    private static string Text(JsonObject node, string name, string where) =>
        node[name] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0
            ? text
            : throw new MapFormatException($"{where}: '{name}' must be a non-empty text");
}
