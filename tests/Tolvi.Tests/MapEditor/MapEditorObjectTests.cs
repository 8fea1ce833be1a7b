/*
 * Checks the diamond grid's conversions in MEUtil and the editor's components for pieces, tiles,
 * elements, fog and scene texts. The base class supplies the Lua environment and the Runtime; the
 * constructor registers the editor components before it starts the scripts. Most component tests
 * build scene objects in C#, hand a component to Lua as a global, change it there and call
 * Runtime.Step, because flags take effect in the frame update.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.MapEditor;
using Tolvi.Tests.ScriptHost;

namespace Tolvi.Tests.MapEditor;

/// <summary>The diamond grid's coordinates and the editor's behaviours, driven as the editor scripts drive them.</summary>
public sealed class MapEditorObjectTests : ScriptHostTest
{
    public MapEditorObjectTests()
    {
        MapEditorComponents.Register();
        StartScripts();
    }

    [Theory]
    [InlineData(0, 0, -1.26f, 0f)]
    [InlineData(1, 1, 1.26f, 0f)]
    [InlineData(3, 1, 3.78f, -1.39f)]
    [InlineData(0, 2, 1.26f, 1.39f)]
    public void Tile_centres_lie_half_a_tile_apart_along_each_axis(int tx, int ty, float x, float y)
    {
        // The cases fit x = (tx + ty - 1) * 1.26 and y = (ty - tx) * 0.695: tile (3, 1) gives 3 *
        // 1.26 = 3.78 and -2 * 0.695 = -1.39.
        var centre = MEUtil.Tile2OrdinaryPos(new Vector2(tx, ty));
        Assert.Equal(x, centre.X, 5);
        Assert.Equal(y, centre.Y, 5);
        Assert.Equal(0f, centre.Z);
    }

    [Fact]
    public void Positions_fall_in_the_tile_that_covers_them_and_every_centre_gives_its_tile_back()
    {
        // Tile (0, 0) has its centre at x = -1.26 and reaches 1.26 to each side, so the origin is
        // its right corner, shared with (1, 1), and goes to the lower tile.
        Assert.Equal(new Vector2Int(0, 0), MEUtil.Ordinary2TilePos(Vector3.Zero));
        // The z of 7 has no influence on the tile.
        Assert.Equal(new Vector2Int(1, 1), MEUtil.Ordinary2TilePos(new Vector3(1.26f, 0f, 7f)));
        // Just past the right corner of tile (0, 0) lies (1, 1); a point on a whole value stays in the lower tile.
        Assert.Equal(new Vector2Int(1, 1), MEUtil.Ordinary2TilePos(new Vector3(0.01f, 0f, 0f)));
        // The right corner of (-1, -1) lies at x = -2.52, so this point is just inside it;
        // rounding towards zero would give the wrong tile below zero.
        Assert.Equal(new Vector2Int(-1, -1), MEUtil.Ordinary2TilePos(new Vector3(-2.53f, 0f, 0f)));
        // The range takes in negative tiles and tiles past 50, since the conversions have no
        // limits of their own, unlike Align.
        for (var tx = -20; tx <= 60; tx++)
            for (var ty = -20; ty <= 60; ty++)
                Assert.Equal(new Vector2Int(tx, ty), MEUtil.Ordinary2TilePos(MEUtil.Tile2OrdinaryPos(new Vector2(tx, ty))));
    }

    [Fact]
    public void Align_snaps_to_a_free_tile_clamps_to_fifty_returns_from_an_occupied_one_and_raises_outside_the_grid()
    {
        var parent = new SceneObject("Map");
        // The parent stands away from the origin, so code that used the world position in place of
        // the local one would land on another tile.
        parent.Transform.Position = new Vector3(100, 100, 0);
        var piece = new SceneObject("Piece");
        piece.Transform.SetParent(parent.Transform, false);
        Lua.SetGlobal("piece", piece.AddComponent<MEObject>());
        // The grid has cells 0 to 60. A drop near (60, 2) is inside it and is then clamped to (50,
        // 2). The occupied (5, 5) sends the piece back to that last accepted tile. The grid is
        // asked before clamping, so (70, 3) raises an error instead of becoming (50, 3), and the
        // error leaves both tile and position as they were.
        Lua.RunChunk("""
            local grid = OccupancyGrid.New(61, 61)
            grid:Set(5, 5, 1)
            local function at(tx, ty) return MEUtil.Tile2OrdinaryPos(Vector2.New(tx, ty)) end
            local function near(a, b) return math.abs(a.X - b.X) < 1e-5 and math.abs(a.Y - b.Y) < 1e-5 end

            piece:Init(Vector2Int.New(3, 4))
            assert(piece.TilePos.X == 3 and piece.TilePos.Y == 4 and near(piece.Transform.LocalPosition, at(3, 4)))

            piece.Transform.LocalPosition = Vector3.New(at(60, 2).X + 0.2, at(60, 2).Y, 0)
            piece:Align(grid)
            assert(piece.TilePos.X == 50 and piece.TilePos.Y == 2, "clamped to 50")
            assert(near(piece.Transform.LocalPosition, at(50, 2)))

            piece.Transform.LocalPosition = at(5, 5)
            piece:Align(grid)
            assert(piece.TilePos.X == 50 and piece.TilePos.Y == 2 and near(piece.Transform.LocalPosition, at(50, 2)), "an occupied tile sends it back")

            local dropped = Vector3.New(at(70, 3).X, at(70, 3).Y, 0)
            piece.Transform.LocalPosition = dropped
            local ok, err = pcall(piece.Align, piece, grid)
            assert(not ok and tostring(err):find("outside the occupancy grid"), tostring(err))
            assert(piece.TilePos.X == 50 and piece.TilePos.Y == 2 and near(piece.Transform.LocalPosition, dropped), "kept tile and position")
            piece.Transform.LocalPosition = at(-1, 2)
            assert(not pcall(piece.Align, piece, grid))
            """, "align");
    }

    [Theory]
    [InlineData(57, true, true, "5,3,8")]
    [InlineData(0, true, true, "3,8")]
    [InlineData(57, true, false, "5")]
    [InlineData(0, true, false, "")]
    [InlineData(57, false, true, "3,8")]
    [InlineData(57, false, false, "")]
    [InlineData(-13, true, true, "3,8")]
    public void The_tile_label_shows_the_level_and_the_position_less_one(int code, bool level, bool position, string text)
    {
        var tile = new SceneObject("Tile");
        // Tile (4, 9) reads as 3,8, one less on each axis. Code 57 puts level 5 in front, while 0
        // and -13 show no level, and then the comma that would join the two parts goes as well.
        tile.AddComponent<MEObject>().Init(new Vector2Int(4, 9));
        var label = new SceneObject("Label");
        label.Transform.SetParent(tile.Transform, false);
        var mesh = label.AddComponent<TextMeshWorldText>();
        Lua.SetGlobal("tile", tile.AddComponent<METile>());
        Lua.RunChunk($"tile:Init({code}) tile.bShowLevel = {(level ? "true" : "false")} tile.bShowTilePos = {(position ? "true" : "false")}", "flags");
        // The flags were set after Init, so the label needs a frame to follow them.
        Runtime.Step(0.1f);
        Assert.Equal(text, mesh.Text);
    }

    [Fact]
    public void Element_and_fog_labels_and_the_picture_follow_their_flags_every_frame()
    {
        var element = new SceneObject("Element");
        var name = Child(element, "Name").AddComponent<TextMeshWorldText>();
        var picture = Child(element, "Picture").AddComponent<SpriteRenderer>();
        var fog = new SceneObject("Fog");
        var fogLabel = Child(fog, "Id").AddComponent<TextMeshWorldText>();
        Lua.SetGlobal("element", element.AddComponent<MEElement>());
        Lua.SetGlobal("fog", fog.AddComponent<MEFog>());
        Lua.RunChunk("""
            element:Init("Tree") element.bShowName = false
            fog:Init("fog_2")
            """, "init");
        // Init writes the name at once, before any frame has run; hiding it has to wait for the
        // step.
        Assert.Equal("Tree", name.Text);
        Runtime.Step(0.1f);
        // The name flag switches the whole label object off, while the picture flag below disables
        // just the renderer.
        Assert.False(name.SceneObject.ActiveSelf);
        Assert.True(picture.Enabled);
        Assert.Equal("fog_2", fogLabel.Text);
        Lua.RunChunk("element.bShowName = true element.bShowSprite = false fog.bShowFogId = false fog.FogId = 'fog_3'", "flags");
        Runtime.Step(0.1f);
        Assert.True(name.SceneObject.ActiveSelf);
        Assert.False(picture.Enabled);
        Assert.False(fogLabel.SceneObject.ActiveSelf);
        // The label is inactive by now and still takes the new id, so it will be right when it is
        // shown again.
        Assert.Equal("fog_3", fogLabel.Text);
    }

    [Fact]
    public void A_scene_text_stays_at_its_parents_origin_keeping_its_depth()
    {
        var text = Child(new SceneObject("Tile"), "Label");
        text.AddComponent<MESceneText>();
        // Moved after the component was added, so the frame update has to bring it back: x and y
        // return to 0 and z stays at -0.5.
        text.Transform.LocalPosition = new Vector3(2, -3, -0.5f);
        Runtime.Step(0.1f);
        Assert.Equal(new Vector3(0, 0, -0.5f), text.Transform.LocalPosition);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
