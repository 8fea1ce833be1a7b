/*
 * Builds one good save with its backup copy, then opens many damaged variants of it through
 * SQLiteDatabase.Create and judges each by the Recovery value: "opened", "restored" or "damaged".
 * Cases produces the variants for the theory and OpenDamaged writes, opens, checks and reopens
 * each one, while the facts cover situations with no copy, no file or a bad copy. The save is made
 * once and its arrays are shared, so nothing may write into them: Flip works on a clone and the
 * range slices are copies. Every variant gets a unique file name and so cannot meet the leftovers
 * of another.
 */
using System.Diagnostics;
using Tolvi.Database;
using Tolvi.Engine.Storage;
using Xunit.Abstractions;

namespace Tolvi.Tests.Database;

/// <summary>
/// Damage to a real save file, opened by the real opening code: every page flipped, every page boundary
/// and odd lengths cut, journals and WALs deleted or left behind. The player must always get back the
/// last good progress (or a fresh database and the word "damaged" when no good copy can exist), the
/// damaged file must be kept, and the next save must work.
/// </summary>
[Collection(DatabaseCollection.Name)]
public sealed class DatabaseDamageTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must agree with the page size of the files SQLiteDatabase writes, or the cuts and flips miss
    /// the page boundaries they aim at.
    /// </summary>
    private const int PageSize = 4096;
    private const long Coins = 4321;

    /// <summary>
    /// Made when a test first asks for it and then reused. Lazy also keeps an exception from
    /// MakeSave, so a failure there fails each test that needs the save.
    /// </summary>
    private static readonly Lazy<(byte[] File, byte[] Copy, long Elements)> Save = new(MakeSave);

    private static (byte[] File, byte[] Copy, long Elements) MakeSave()
    {
        _ = TestEnvironment.WritableDirectory;
        var name = TestEnvironment.UniqueName("save") + ".db";
        var db = SQLiteDatabase.Create(name);
        Assert.True(db.Transaction(() =>
        {
            db.Execute("CREATE TABLE player (slot INTEGER NOT NULL, coins INTEGER, PRIMARY KEY (slot))", null);
            db.Execute("CREATE TABLE elements (island TEXT NOT NULL, tile TEXT NOT NULL, kind TEXT, PRIMARY KEY (island, tile))", null);
            db.Execute($"INSERT INTO player VALUES (1, {Coins})", null);
            // 300 rows of long text make the file span a number of pages. The tile contains i and
            // is therefore unique: i = 4 gives island-1 and tile 4,28.
            for (var i = 0; i < 300; i++)
                db.Execute($"INSERT INTO elements VALUES ('island-{i % 3}', '{i},{i * 7}', 'flower of the long name number {i}')", null);
            return true;
        }));
        var elements = (long)db.Query("SELECT count(*) FROM elements", null)!.GetData(0, 0)!;
        // Closing comes before the files are read, so that the bytes taken are those of a finished
        // save. Reading the copy throws if none has been written by then.
        db.Close();
        var path = TestEnvironment.PathOf(name);
        return (File.ReadAllBytes(path), File.ReadAllBytes(path + SaveCopy.Suffix), elements);
    }

    /// <summary>
    /// Each name must match a case in Cases. An unknown one would yield no variants, and the theory
    /// would then fail on its count of "restored".
    /// </summary>
    public static TheoryData<string> Kinds => ["flip", "cut", "side files"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_damage_gives_back_the_last_good_progress_keeps_the_damaged_file_and_saves_again(string kind)
    {
        var save = Save.Value;
        // ToList builds all variants up front, so the time reported covers only the opening and
        // checking.
        var cases = Cases(kind, save.File).ToList();
        var watch = Stopwatch.StartNew();
        var outcomes = new Dictionary<string, int>();
        foreach (var (label, damaged, sideFiles) in cases)
        {
            var outcome = OpenDamaged(label, damaged, save.Copy, sideFiles, save.Elements);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            output.WriteLine($"  {label}: {outcome}");
        }
        output.WriteLine($"{kind}: {cases.Count} cases in {watch.Elapsed.TotalSeconds:F1} s: {string.Join(", ", outcomes.Select(o => $"{o.Value} {o.Key}"))}");
        // At least one variant must have needed the copy; if all merely opened, the damage would
        // have tested nothing.
        Assert.True(outcomes.GetValueOrDefault("restored") > 0);
    }

    [Fact]
    public void Without_a_copy_a_damaged_file_is_moved_aside_and_a_fresh_database_says_damaged()
    {
        var save = Save.Value;
        var pages = save.File.Length / PageSize;
        foreach (var page in Enumerable.Range(0, pages))
        {
            var name = TestEnvironment.UniqueName("nocopy") + ".db";
            var path = TestEnvironment.PathOf(name);
            // Byte 100 of each page in turn: page 0 gives offset 100, page 2 gives 2 * 4096 + 100
            // = 8292.
            var damaged = Flip(save.File, page * PageSize + 100);
            File.WriteAllBytes(path, damaged);
            var db = SQLiteDatabase.Create(name);
            Assert.True(db.IsOpen());
            // Either outcome is accepted, but a file that opens must still hold the right coins.
            if (db.Recovery == "opened")
            {
                Assert.Equal(Coins, db.Query("SELECT coins FROM player", null)!.GetData(0, 0));
            }
            else
            {
                Assert.Equal("damaged", db.Recovery);
                Assert.Equal(0, db.Query("SELECT name FROM sqlite_master", null)!.Rows);
                // MovedAside is a file name, not a full path, so it goes through PathOf. The bytes
                // must be exactly the damaged ones.
                Assert.Equal(damaged, File.ReadAllBytes(TestEnvironment.PathOf(db.MovedAside)));
            }
            // Shows that the database takes writes after either outcome; Execute returns 0 because
            // creating a table changes no rows.
            Assert.Equal(0, db.Execute("CREATE TABLE IF NOT EXISTS later (x)", null));
            db.Close();
        }
    }

    [Fact]
    public void A_missing_or_emptied_file_comes_back_from_its_copy()
    {
        var save = Save.Value;
        foreach (var emptied in new[] { false, true })
        {
            var name = TestEnvironment.UniqueName("missing") + ".db";
            var path = TestEnvironment.PathOf(name);
            File.WriteAllBytes(path + SaveCopy.Suffix, save.Copy);
            if (emptied)
                File.WriteAllBytes(path, []);
            var db = SQLiteDatabase.Create(name);
            Assert.Equal("restored", db.Recovery);
            Assert.Equal(Coins, db.Query("SELECT coins FROM player", null)!.GetData(0, 0));
            // An empty file still exists and is kept aside, giving one; a missing file leaves
            // nothing to keep, giving none.
            Assert.Equal(emptied ? 1 : 0, AsideFiles.Of(path).Count);
            db.Close();
        }
    }

    [Fact]
    public void An_open_clears_what_an_interrupted_copy_or_restore_left_and_nothing_else()
    {
        var name = TestEnvironment.UniqueName("leftovers") + ".db";
        var path = TestEnvironment.PathOf(name);
        File.WriteAllBytes(path, Save.Value.File);
        string[] leftovers = [path + ".lastgood.0123456789ABCDEF.tmp", path + ".lastgood.0123456789ABCDEF.tmp-journal", path + ".FEDCBA9876543210.tmp",
            path + "-journal." + Guid.NewGuid().ToString("N") + ".held"];
        // Near misses of the patterns above: the last one ends in .tmp like a leftover but lacks
        // the 16 hex digits, so it must survive.
        string[] kept = [path + ".damaged-20270104T101010Z", path + ".notes", path + ".lastgood.tmp"];
        foreach (var file in leftovers.Concat(kept))
            File.WriteAllText(file, "x");

        SQLiteDatabase.Create(name).Close();

        Assert.All(leftovers, file => Assert.False(File.Exists(file), file));
        Assert.All(kept, file => Assert.True(File.Exists(file), file));
    }

    [Fact]
    public void A_damaged_copy_is_moved_aside_too_and_a_fresh_database_opens()
    {
        var save = Save.Value;
        var name = TestEnvironment.UniqueName("badcopy") + ".db";
        var path = TestEnvironment.PathOf(name);
        // The two flips hit different pages, offset 20 in the file and 4096 + 20 = 4116 in the
        // copy, and both must be noticed for the result to be "damaged".
        File.WriteAllBytes(path, Flip(save.File, 20));
        File.WriteAllBytes(path + SaveCopy.Suffix, Flip(save.Copy, PageSize + 20));

        var db = SQLiteDatabase.Create(name);
        Assert.Equal("damaged", db.Recovery);
        Assert.Equal(0, db.Query("SELECT name FROM sqlite_master", null)!.Rows);
        Assert.Single(AsideFiles.Of(path));
        Assert.Equal(Flip(save.Copy, PageSize + 20), File.ReadAllBytes(Assert.Single(AsideFiles.Of(path + SaveCopy.Suffix))));
        db.Close();
    }

    /// <summary>
    /// Runs one variant with a good copy beside it and returns the outcome of the first open for
    /// the tally. The order matters: all files are in place before Create, and the save is closed
    /// before the second open.
    /// </summary>
    private string OpenDamaged(string label, byte[] damaged, byte[] copy, IReadOnlyDictionary<string, byte[]> sideFiles, long elements)
    {
        var name = TestEnvironment.UniqueName("damage") + ".db";
        var path = TestEnvironment.PathOf(name);
        File.WriteAllBytes(path, damaged);
        File.WriteAllBytes(path + SaveCopy.Suffix, copy);
        foreach (var (suffix, bytes) in sideFiles)
            File.WriteAllBytes(path + suffix, bytes);

        var db = SQLiteDatabase.Create(name);
        var context = $"{label}: {db.Recovery} ({db.RecoveryNote})";
        Assert.True(db.IsOpen(), context);
        // "damaged" is not acceptable here, because a good copy is available.
        Assert.True(db.Recovery is "opened" or "restored", context);
        Assert.Equal(Coins, db.Query("SELECT coins FROM player", null)?.GetData(0, 0));
        Assert.Equal(elements, db.Query("SELECT count(*) FROM elements", null)?.GetData(0, 0));
        if (db.Recovery == "restored")
        {
            // Nothing is lost: the damaged bytes and their side files are kept as they were.
            var aside = TestEnvironment.PathOf(db.MovedAside);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            foreach (var (suffix, bytes) in sideFiles)
                Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
            Assert.StartsWith("restored from the copy of ", db.RecoveryNote);
        }
        // The callback's result decides the transaction, so it succeeds only if exactly one player
        // row was updated.
        Assert.True(db.Transaction(() => db.Execute("UPDATE player SET coins = coins + 1", null) == 1), context);
        db.Close();

        var again = SQLiteDatabase.Create(name);
        // The second open must need no recovery, and coins of 4321 + 1 = 4322 prove that the new
        // save reached the file.
        Assert.Equal("opened", again.Recovery);
        Assert.Equal(Coins + 1, again.Query("SELECT coins FROM player", null)!.GetData(0, 0));
        again.Close();
        return db.Recovery;
    }

    private static IEnumerable<(string Label, byte[] File, IReadOnlyDictionary<string, byte[]> SideFiles)> Cases(string kind, byte[] file)
    {
        var none = new Dictionary<string, byte[]>();
        var pages = file.Length / PageSize;
        switch (kind)
        {
            case "flip":
                // The salt, the rest of the first page, and a spot in every page (its start, middle, end in turn).
                yield return ("salt bit", Flip(file, 3), none);
                yield return ("salt last byte", Flip(file, 15), none);
                for (var page = 0; page < pages; page++)
                {
                    // The switch binds tighter than the sum, so it picks only the offset within
                    // the page. Page 0 gives 16, page 1 gives 4096 + 2048 = 6144, page 2 gives
                    // 8192 + 4095 = 12287, and page 3 gives 12288 + 19 = 12307.
                    var offset = page * PageSize + (page % 3) switch { 0 => 16 + page, 1 => PageSize / 2, _ => PageSize - 1 };
                    yield return ($"bit in page {page + 1} at {offset}", Flip(file, offset), none);
                }
                break;
            case "cut":
                // Page 0 cuts the file to nothing, so the empty file is covered as well.
                for (var page = 0; page < pages; page++)
                    yield return ($"cut at page boundary {page}", file[..(page * PageSize)], none);
                // Lengths on both sides of the 16-byte salt and of the first page's end, then 17
                // bytes into the last page and one byte short of the whole file.
                foreach (var length in new[] { 1, 15, 16, 100, PageSize - 1, PageSize + 1, file.Length - PageSize + 17, file.Length - 1 })
                    yield return ($"cut to {length} bytes", file[..length], none);
                break;
            case "side files":
                // The fixed seed repeats the same junk bytes on each run, as long as the calls to
                // Bytes keep their order.
                var random = new Random(27);
                yield return ("a stray journal left behind", file, new Dictionary<string, byte[]> { ["-journal"] = Bytes(random, 3000) });
                yield return ("a stray WAL left behind", file, new Dictionary<string, byte[]> { ["-wal"] = Bytes(random, 5000), ["-shm"] = Bytes(random, 32768) });
                // The same half-written file is used three times: with its whole journal, which
                // can undo the transaction, with none, and with only the first half.
                var (crashed, journal) = CrashInsideATransaction(file);
                yield return ("a crash's journal left behind", crashed, new Dictionary<string, byte[]> { ["-journal"] = journal });
                yield return ("a crash's journal deleted", crashed, none);
                yield return ("a crash's journal cut short", crashed, new Dictionary<string, byte[]> { ["-journal"] = journal[..(journal.Length / 2)] });
                break;
        }
    }

    /// <summary>The file and its journal as a kill would leave them: a big transaction has written pages into the file.</summary>
    private static (byte[] File, byte[] Journal) CrashInsideATransaction(byte[] file)
    {
        var name = TestEnvironment.UniqueName("crash") + ".db";
        var path = TestEnvironment.PathOf(name);
        File.WriteAllBytes(path, file);
        var db = SQLiteDatabase.Create(name);
        byte[] crashed = [];
        byte[] journal = [];
        // With room for only two pages, SQLite has to write changed pages into the file before the
        // commit, which is what makes the captured file half-written.
        Assert.Equal(0, db.Execute("PRAGMA cache_size = 2", null));
        db.Transaction(() =>
        {
            db.Execute("UPDATE player SET coins = 0", null);
            db.Execute("DELETE FROM elements WHERE rowid % 2 = 0", null);
            for (var i = 0; i < 400; i++)
                db.Execute($"INSERT OR REPLACE INTO elements VALUES ('new', '{i}', 'a much changed element, written out by a small cache {i}')", null);
            // Both files are read inside the callback, because the journal and the uncommitted
            // pages do not outlast the transaction.
            crashed = File.ReadAllBytes(path);
            journal = File.ReadAllBytes(path + "-journal");
            return false;
        });
        db.Close();
        // Guards the set-up: if no page had been written early, the crash variants would just be
        // the good file again.
        Assert.NotEqual(file, crashed);
        return (crashed, journal);
    }

    private static byte[] Flip(byte[] file, int offset)
    {
        var copy = (byte[])file.Clone();
        // Inverts a single bit, for example 0x41 becomes 0x51, so the byte is certain to differ
        // from before.
        copy[offset] ^= 0x10;
        return copy;
    }

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
