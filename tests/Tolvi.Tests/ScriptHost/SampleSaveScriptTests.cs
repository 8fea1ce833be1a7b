/*
 * Saves a game through the sample's Lua save module, overwrites eight bytes of the database file
 * from C#, and checks that one write fails and the next one stores the complete state. The Lua
 * chunks share the globals save, db, boards and state, so they must run in their written order,
 * with the damage done between them.
 */
namespace Tolvi.Tests.ScriptHost;

/// <summary>The sample game's own save module, run by the script host against real files damaged under it.</summary>
public sealed class SampleSaveScriptTests : ScriptHostTest
{
    public SampleSaveScriptTests() =>
        StartScripts(("game.save", File.ReadAllText(Path.Combine(TestEnvironment.RepositoryRoot, "content", "Assets", "Scripts", "Lua", "game", "save.lua"))));

    [Theory]
    [InlineData(true, "restored")]
    [InlineData(false, "damaged")]
    public void Damage_found_while_playing_costs_one_save_and_the_next_saves_the_whole_game(bool withCopy, string recovery)
    {
        var name = TestEnvironment.UniqueName("sample-save") + ".db";
        var path = TestEnvironment.PathOf(name);
        Lua.SetGlobal("name", name);
        Lua.RunChunk("""
            save = require("game.save")
            db = assert(save.open(name))
            state = { coins = 40, energy = 5, energyTime = 0, made = 1, best = {}, cleared = {}, claimed = { harbour = true }, island = "test", score = 3 }
            boards = { test = { elements = { ["1,1"] = { kind = "flower", level = 2 } } } }
            assert(save.write(db, boards, state))
            """, "sample-save");
        // The row with a kept copy expects Recovery to be "restored"; without a ".lastgood" file
        // it expects "damaged".
        if (withCopy)
            Lua.RunChunk("assert(db:KeepCopy())", "sample-save");
        else
            File.Delete(path + ".lastgood");

        // The script still has the database open, so the stream must share reading and writing.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            file.Position = 30;
            file.Write([9, 9, 9, 9, 9, 9, 9, 9]);
        }
        Lua.SetGlobal("recovery", recovery);
        // Coins 41 goes down with the refused write. The next write carries 42, and reading back
        // also finds claimed.harbour and score 3, untouched since the first save, so the whole
        // state was written and not just the change.
        Lua.RunChunk("""
            state.coins = 41
            assert(not save.write(db, boards, state), "a save on a damaged file succeeded")
            assert(db.LastFailure == "damaged", db.LastFailure)
            state.coins = 42
            assert(save.write(db, boards, state), "the save after the damage failed: " .. db.LastError)
            assert(db.Recovery == recovery and db.Recoveries == 1, db.RecoveryNote)
            local read = save.read(db, { test = { elements = {} } })
            assert(read.coins == 42 and read.claimed.harbour and read.score == 3)
            state.coins = 43
            assert(save.write(db, boards, state))
            """, "sample-save");
    }
}
