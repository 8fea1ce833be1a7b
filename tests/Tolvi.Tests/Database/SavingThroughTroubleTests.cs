/*
 * Puts an SQLiteDatabase through trouble that starts after a good open, and checks what the
 * player's data looks like afterwards. OpenGame opens a file and ensures its one table, Save
 * replaces the single row in a transaction, and Coins reads it back. LastFailure tells why the
 * latest save failed, while Recovery tells how the current file came to be open. A copy beside the
 * database, named with SaveCopy.Suffix, is what a damaged file is restored from.
 */
using Tolvi.Database;
using Tolvi.Engine.Storage;
using Tolvi.Tests.Shared;

namespace Tolvi.Tests.Database;

/// <summary>Saving while things go wrong under an open database: damage found while playing, a full disk, tables that no longer fit.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class SavingThroughTroubleTests
{
    /// <summary>
    /// Each save replaces slot 1, so Coins finds just the latest amount. The 20,000-byte blob makes
    /// a save span several pages, so it needs real room on the disk.
    /// </summary>
    private static bool Save(SQLiteDatabase db, int coins) =>
        db.Transaction(() => db.Execute("INSERT OR REPLACE INTO player VALUES (1, :coins, :blob)",
            [db.CreateInt32Parameter(":coins", coins), db.CreateBlobParameter(":blob", new byte[20_000])]) == 1);

    private static SQLiteDatabase OpenGame(string path)
    {
        var db = new SQLiteDatabase(path);
        Assert.True(db.Execute("CREATE TABLE IF NOT EXISTS player (slot INTEGER PRIMARY KEY, coins INTEGER, extra BLOB)", null) >= 0);
        return db;
    }

    private static long Coins(SQLiteDatabase db) => (long)db.Query("SELECT coins FROM player WHERE slot = 1", null)!.GetData(0, 0)!;

    [Fact]
    public void Damage_found_while_playing_fails_one_save_and_the_next_one_restores_and_saves()
    {
        var path = TestEnvironment.PathOf(TestEnvironment.UniqueName("playing") + ".db");
        var db = OpenGame(path);
        Assert.True(Save(db, 10));
        // Gives the later recovery a good copy to restore from; without one, a damaged file is
        // replaced by an empty database.
        Assert.True(db.KeepCopy());
        Assert.True(Save(db, 20));

        // Something else writes over the first page's change counter while the game runs.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // Offset 30 lies past the 16-byte salt, inside the enciphered first page, so these
            // eight bytes make the page unreadable.
            file.Position = 30;
            file.Write([1, 2, 3, 4, 5, 6, 7, 8]);
        }
        // The save that meets the damage only fails and records the kind; recovery waits for the
        // next save.
        Assert.False(Save(db, 30));
        Assert.Equal("damaged", db.LastFailure);

        Assert.True(Save(db, 40));
        Assert.Equal("restored", db.Recovery);
        Assert.Equal(1, db.Recoveries);
        Assert.Equal("", db.LastFailure);
        Assert.Equal(40, Coins(db));
        Assert.Single(AsideFiles.Of(path));
        db.Close();
        Assert.Equal("opened", new SQLiteDatabase(path).Recovery);
    }

    [SmallDiskFact]
    public void On_a_full_disk_saves_fail_as_full_harm_nothing_and_work_again_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(kilobytes: 400);
        var path = Path.Combine(disk.Folder, "island.db");
        var db = OpenGame(path);
        Assert.True(Save(db, 10));
        db.Close();
        db = OpenGame(path);
        var before = File.ReadAllBytes(path);
        var copyBefore = File.ReadAllBytes(path + SaveCopy.Suffix);

        var filler = disk.Fill();
        // Repeated attempts show that a failed save leaves nothing behind that changes the outcome
        // of the next.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Assert.False(Save(db, 20 + attempt));
            Assert.Equal("full", db.LastFailure);
            Assert.Equal("database or disk is full", db.LastError);
        }
        Assert.Equal(10, Coins(db));
        Assert.Equal(before, File.ReadAllBytes(path));
        // Keeping a copy needs room as well. When it fails, the earlier copy must remain whole, as
        // it is the only fallback.
        Assert.False(db.KeepCopy());
        Assert.Equal(copyBefore, File.ReadAllBytes(path + SaveCopy.Suffix));
        // No journal or half-written copy may be left behind; the filler files are left out of the
        // comparison.
        Assert.Equal(["island.db", "island.db.lastgood"], Directory.GetFiles(disk.Folder).Select(Path.GetFileName).Where(n => !n!.StartsWith("filler")).Order());

        File.Delete(filler);
        Assert.True(Save(db, 50));
        Assert.Equal("", db.LastFailure);
        db.Close();
        db = new SQLiteDatabase(path);
        Assert.Equal("opened", db.Recovery);
        Assert.Equal(50, Coins(db));
        db.Close();
    }

    [Fact]
    public void Tables_that_no_longer_fit_start_afresh_with_the_old_file_and_its_copy_kept()
    {
        var name = TestEnvironment.UniqueName("unfit") + ".db";
        var path = TestEnvironment.PathOf(name);
        var db = OpenGame(path);
        Assert.True(Save(db, 10));
        db.Close();

        db = SQLiteDatabase.Create(name);
        // The table holds coins as INTEGER, so declaring it TEXT is refused. SyncTable changes
        // nothing; starting over is a separate call.
        Assert.False(db.SyncTable("player", [new ColumnInfo("slot", "INTEGER", true), new ColumnInfo("coins", "TEXT", false)]));
        var aside = db.StartAfresh();

        Assert.Equal("fresh", db.Recovery);
        Assert.Equal(0, db.Query("SELECT name FROM sqlite_master", null)!.Rows);
        Assert.Equal(TestEnvironment.PathOf(aside!), Assert.Single(AsideFiles.Of(path)));
        // The old copy moves aside too; left in place, it could later be restored over the new
        // tables.
        Assert.Single(AsideFiles.Of(path + SaveCopy.Suffix));
        Assert.True(db.SyncTable("player", [new ColumnInfo("slot", "INTEGER", true), new ColumnInfo("coins", "TEXT", false)]));
        db.Close();
        Assert.Equal("opened", SQLiteDatabase.Create(name).Recovery);
    }
}
