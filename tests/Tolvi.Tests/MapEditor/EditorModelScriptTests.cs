/*
 * Runs the map editor's Lua model in a Lua environment of its own, without a scene, and checks its
 * edits and its undo history. The loader takes editor.model from the repository's content folder,
 * and the checks are Lua asserts, so a broken rule surfaces as an error from RunChunk.
 */
using Tolvi.Lua;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.MapEditor;

/// <summary>The editor's map model script (content/MapEditor/Scripts), found as the editor scene finds it.</summary>
public sealed class EditorModelScriptTests
{
    [Fact]
    public void Undo_and_redo_keep_the_last_hundred_edits_and_a_new_edit_drops_the_redos()
    {
        using var lua = new LuaEnvironment(ScriptLimits.Configured);
        lua.AddLoader(LuaFolderLoader.For(Path.Combine(TestEnvironment.RepositoryRoot, "content", "MapEditor", "Scripts")));
        // Edit i writes i * 10 to cell i % 4. Undoing 100 of 105 leaves edits 1 to 5, and since 1
        // and 5 share cell 1, it holds 50. The first redo replays edit 6, which puts 60 in cell 2.
        // A move is one step in the history: a single undo brings the star back to (2, 2).
        lua.RunChunk("""
            local Model = require "editor.model"
            local m = Model.new(4, 4)
            for i = 1, 105 do assert(m:set("tile", i % 4, 0, i * 10)) end
            assert(not m:set("tile", 9, 0, 10), "outside the map")
            assert(not m:set("tile", 1, 0, m:get("tile", 1, 0)), "unchanged")
            local undone = 0
            while m:undo() do undone = undone + 1 end
            assert(undone == 100, "undid " .. undone)
            -- The five oldest edits stay: cell 1 holds edit 5's code, the others their first codes.
            assert(m:get("tile", 1, 0) == 50 and m:get("tile", 2, 0) == 20 and m:get("tile", 3, 0) == 30 and m:get("tile", 0, 0) == 40)
            assert(m:redo() and m:get("tile", 2, 0) == 60)
            assert(m:set("element", 2, 2, "Star") and not m:redo(), "a new edit drops the redos")
            assert(m:move("element", 2, 2, 3, 3) and m:get("element", 3, 3) == "Star" and m:get("element", 2, 2) == nil)
            assert(not m:move("element", 3, 3, 4, 3), "outside the map")
            assert(m:undo() and m:get("element", 2, 2) == "Star")
            local doc = m:toDocument()
            assert(#doc.elements == 1 and doc.elements[1].x == 2 and #doc.tiles == 4 and doc.tiles[1].x == 0)
            """, "model");
    }

}
