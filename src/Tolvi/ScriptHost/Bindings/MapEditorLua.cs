/*
 * Builds the descriptions through which Lua scripts reach the map editor's tile values, occupancy
 * grid, coordinate conversion, scene behaviours and map files. Each chain names a script class and
 * adds members as lambdas that forward to the C# type, so the rules kept here are the few that
 * lambdas add, such as memory accounting and nil handling. `Module` gathers the descriptions for
 * registration. Static initialisers run from top to bottom, so `Module` has to stay below the
 * fields it lists, or it would collect nulls.
 */
using System.Numerics;
using Tolvi.Lua;
using Tolvi.Lua.Binding;
using Tolvi.MapEditor;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the map editor: tile coordinates and the behaviours its scripts attach to scene objects.</summary>
public static class MapEditorLua
{
    /// <summary>
    /// X and Y have no setter, so a script steps to a neighbouring tile by making a new value, for
    /// example `New(t.X + 1, t.Y)`.
    /// </summary>
    public static readonly LuaClass<Vector2Int> Vector2Int = new LuaClass<Vector2Int>("Vector2Int", "An integer 2D vector value: tile coordinates.")
        .ReadOnlyField("X", v => v.X)
        .ReadOnlyField("Y", v => v.Y)
        .StaticMethod("New", (int x, int y) => new Vector2Int(x, y));

    /// <summary>
    /// New follows a fixed order: reserve the bytes, build the grid, then hold the bytes against
    /// it. Get and Set index `Cells` directly with no clamping, so a 3 by 2 grid ends at [2, 1] and
    /// [3, 0] raises.
    /// </summary>
    public static readonly LuaClass<OccupancyGrid> OccupancyGrid = new LuaClass<OccupancyGrid>("OccupancyGrid",
            "A grid of integers indexed [tx, ty] from 0: 0 is a free tile, any other value an occupied one.")
        .StaticMethod("New", (int width, int height) =>
        {
            // Four bytes a cell, counted as the scripts' memory while they hold the grid.
            long bytes = 4L * Math.Max(0, width) * Math.Max(0, height);
            // Reserving comes before the constructor, so a size past the limit raises before the
            // cells are allocated. The `4L` makes the product 64-bit: 30000 by 30000 is
            // 3,600,000,000 bytes, more than an int holds. A negative side counts as 0 here and
            // reaches the constructor unchanged.
            LuaEnvironment.ReserveForRunningCall(bytes, "OccupancyGrid.New");
            var grid = new OccupancyGrid(width, height);
            // Needs the finished grid, because the bytes are now tied to that object; the figure
            // must equal the one reserved above.
            LuaEnvironment.HoldForRunningCall(grid, bytes, "OccupancyGrid.New");
            return grid;
        }, "A grid of the given size, all free. Its cells count against the scripts' memory limit while a script holds it; past it New raises \"not enough memory\".")
        .ReadOnlyProperty("Width", g => g.Width)
        .ReadOnlyProperty("Height", g => g.Height)
        .Method("Get", (OccupancyGrid g, int tx, int ty) => g.Cells[tx, ty], "Raises outside the grid.")
        .Method("Set", (OccupancyGrid g, int tx, int ty, int value) => g.Cells[tx, ty] = value, "Raises outside the grid.");

    /// <summary>
    /// In expressions the plain name `MEUtil` means this field, hence the `MapEditor.` prefix in
    /// the lambdas. The two conversions don't share a tile type: Ordinary2TilePos gives a
    /// Vector2Int, while Tile2OrdinaryPos wants a Vector2, so a round trip rebuilds the tile with
    /// `Vector2.New(t.X, t.Y)`.
    /// </summary>
    public static readonly LuaStaticClass MEUtil = new LuaStaticClass("MEUtil", typeof(MapEditor.MEUtil), "Conversion between tile coordinates and scene positions local to the map.")
        .StaticProperty("TILE_WIDTH", () => MapEditor.MEUtil.TILE_WIDTH, summary: "Full width of one diamond tile in scene units.")
        .StaticProperty("TILE_HEIGHT", () => MapEditor.MEUtil.TILE_HEIGHT, summary: "Full height of one diamond tile in scene units.")
        .StaticMethod("Tile2OrdinaryPos", (Vector2 tilePos) => MapEditor.MEUtil.Tile2OrdinaryPos(tilePos), "The scene position (Vector3) of a tile's centre; takes a Vector2.")
        .StaticMethod("Ordinary2TilePos", (Vector3 position) => MapEditor.MEUtil.Ordinary2TilePos(position), "The tile (Vector2Int) that contains a scene position; z is ignored.");

    /// <summary>
    /// Align passes on the grid's own `Cells`, and the clamp to 0…50 happens before the grid is
    /// looked up: a tile of (60, -3) becomes (50, 0), which a 40 by 40 grid doesn't contain, so the
    /// call raises. A grid of 51 by 51 covers every clamped tile.
    /// </summary>
    public static readonly LuaClass<MEObject> MEObject = new LuaClass<MEObject>("MEObject", "Something that stands on one tile of the map.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("TilePos", o => o.TilePos, (o, v) => o.TilePos = v)
        .Method("Init", (MEObject o, Vector2Int tilePos) => o.Init(tilePos), "Sets TilePos and moves the object to the tile's centre.")
        .Method("Align", (MEObject o, OccupancyGrid grid) => o.Align(grid.Cells),
            "Snaps the object to the tile under it if the grid holds 0 there, else back to TilePos; coordinates are clamped to 0…50. Raises when the tile under the object lies outside the grid, and the object keeps its tile and position.")
        .Method("RestorePos", (MEObject o) => o.RestorePos(), "Moves the object back to the centre of TilePos.");

    /// <summary>
    /// `OrNil` applies to the member just before it, so the two component references may be nil
    /// while the code and the flags may not. The label is refreshed every frame, so a script that
    /// changes TileCode or a flag needs no redraw call.
    /// </summary>
    public static readonly LuaClass<METile> METile = new LuaClass<METile>("METile", "A map tile; its label shows its level (code ÷ 10) and/or its position less one, refreshed every frame.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("TileCode", t => t.TileCode, (t, v) => t.TileCode = v)
        .Field("bShowLevel", t => t.bShowLevel, (t, v) => t.bShowLevel = v)
        .Field("bShowTilePos", t => t.bShowTilePos, (t, v) => t.bShowTilePos = v)
        .Field("m_meObjectComponent", t => t.m_meObjectComponent, (t, v) => t.m_meObjectComponent = v).OrNil()
        .Field("m_textMesh", t => t.m_textMesh, (t, v) => t.m_textMesh = v).OrNil()
        .Method("Init", (METile t, int tileCode) => t.Init(tileCode), "Sets TileCode.");

    /// <summary>
    /// A nil ElementName is stored as an empty string, so the setter never puts null there; the
    /// `OrNil` members keep nil as null. Init writes the label at once, whereas an assignment to
    /// ElementName shows with the next frame's refresh.
    /// </summary>
    public static readonly LuaClass<MEElement> MEElement = new LuaClass<MEElement>("MEElement", "A game element on the map; label and picture follow bShowName and bShowSprite every frame.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("ElementName", e => e.ElementName, (e, v) => e.ElementName = v ?? "")
        .Field("bShowName", e => e.bShowName, (e, v) => e.bShowName = v)
        .Field("bShowSprite", e => e.bShowSprite, (e, v) => e.bShowSprite = v)
        .Field("m_textMesh", e => e.m_textMesh, (e, v) => e.m_textMesh = v).OrNil()
        .Field("m_spriteRenderer", e => e.m_spriteRenderer, (e, v) => e.m_spriteRenderer = v).OrNil()
        .Field("ElementNameMapConfigList", e => e.ElementNameMapConfigList, (e, v) => e.ElementNameMapConfigList = v, "Element names to picture names.").OrNil()
        .Field("ImageConfigList", e => e.ImageConfigList, (e, v) => e.ImageConfigList = v).OrNil()
        .Method("Init", (MEElement e, string elementName) => e.Init(elementName), "Sets ElementName and writes it into the label.");

    /// <summary>
    /// FogId follows the same rule as ElementName: assigning nil stores an empty string.
    /// </summary>
    public static readonly LuaClass<MEFog> MEFog = new LuaClass<MEFog>("MEFog", "A fog area's marker; the label shows FogId while bShowFogId is set.")
        .Inherits(EngineCoreLua.Behaviour)
        .Field("FogId", f => f.FogId, (f, v) => f.FogId = v ?? "")
        .Field("bShowFogId", f => f.bShowFogId, (f, v) => f.bShowFogId = v)
        .Field("m_textMesh", f => f.m_textMesh, (f, v) => f.m_textMesh = v).OrNil()
        .Method("Init", (MEFog f, string fogId) => f.Init(fogId), "Sets FogId.");

    /// <summary>
    /// Open turns the element list into an ordinal set, so duplicates collapse and "Tree" differs
    /// from "tree". A nil list stays null and skips the element check, but an empty list becomes an
    /// empty set, which still counts as given. Its result is the parsed document written out again,
    /// not the file's raw text. Save parses before it calls `MapFiles.Save`, so text that breaks
    /// the format raises before any writing begins.
    /// </summary>
    public static readonly LuaStaticClass MapFiles = new LuaStaticClass("MapFiles", typeof(MapEditor.MapFiles),
            "The map files of the content source by name (\"island1\" is Assets/Maps/island1.json); names are 1 to 64 letters, digits, '_' or '-', so no other file can be reached. The format is in docs/map-format.md.")
        .StaticProperty("StartMap", () => MapEditor.MapFiles.StartMap, summary: "The map the editor opens when it starts, or nil for a new map.").OrNil()
        .StaticMethod("List", () => MapEditor.MapFiles.List().ToArray(), "The names of the maps, sorted.")
        .StaticMethod("IsValidName", (string? name) => MapEditor.MapFiles.IsValidName(name))
        .StaticMethod("Open", (string name, string[]? knownElements) => MapEditor.MapFiles.Open(name, knownElements?.ToHashSet(StringComparer.Ordinal)).ToJson(),
            "The map's JSON text, checked against the format and, when given, a list of the element names it may use. Raises with a message that says what is wrong.")
        .StaticMethod("Save", (string name, string json) => MapEditor.MapFiles.Save(name, MapDocument.Parse(json)),
            "Checks the JSON text against the format and writes it through a temporary file and one rename, so the file on disk is the old map or the whole new one. Raises, leaving the old file, when the text breaks the format or the folder cannot be written.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Vector2Int,
        OccupancyGrid,
        MEUtil,
        MEObject,
        METile,
        MEElement,
        MEFog,
        MapFiles,
    ];
}
