/*
 * Checks that the preference store keeps its values across reopens, saves at the right moments and
 * recovers from damaged files and failing disks. The store is static, so a test first points it at
 * a file of its own with Open, and opening the same path again stands for a restart. Changes stay
 * in memory until Frame() or Save() writes them. An unreadable file is moved aside in the same
 * folder, where the tests find it by name or through AsideFiles.
 */
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Tests.Core;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Tests.Storage;

public sealed class PreferencesTests : EngineTest
{
    /// <summary>
    /// A new folder for each test case, as xUnit creates a new instance for each; Dispose removes
    /// it with whatever the case left there.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-prefs-").FullName;

    private string FilePath => Path.Combine(_directory, Preferences.FileName);

    public override void Dispose()
    {
        Directory.Delete(_directory, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Values_survive_a_reopen_and_are_saved_at_the_end_of_the_frame()
    {
        Preferences.Open(FilePath);
        Preferences.SetInt("FirstOpenTime", 1_700_000_000);
        Preferences.SetString("LanguageKey", "RU");
        // Setting a value touches only memory; the file appears once the frame has run.
        Assert.False(File.Exists(FilePath));
        Frame();
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));

        Preferences.Open(FilePath);
        Assert.Equal(1_700_000_000, Preferences.GetInt("FirstOpenTime"));
        Assert.Equal("RU", Preferences.GetString("LanguageKey"));
        Assert.Equal(5, Preferences.GetInt("missing", 5));
        Preferences.DeleteKey("LanguageKey");
        Preferences.Save();

        Preferences.Open(FilePath);
        Assert.False(Preferences.HasKey("LanguageKey"));
        Assert.True(Preferences.HasKey("FirstOpenTime"));
    }

    /// <summary>
    /// The rows are broken text, a null root, a value of the wrong type, a file cut short and a
    /// control character in place of the colon. The last two contain "a" and 1, so reading 0 below
    /// shows that nothing is taken from a half-read file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 1")]
    [InlineData("{\"ints\": {\"a\"\u0001 1}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        Preferences.Open(FilePath);

        Assert.Equal(0, Preferences.GetInt("a"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_directory, Preferences.FileName + ".damaged-*"));
        // The damaged file is moved with its content unchanged, so it can still be examined.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved aside as '" + aside + "'"));

        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.Open(FilePath);
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void A_save_that_fails_is_logged_once_and_tried_again_on_the_next_change()
    {
        // A file where the folder should be fails every save, as a full disk does.
        var folder = Path.Combine(_directory, "blocked");
        File.WriteAllText(folder, "");
        var path = Path.Combine(folder, Preferences.FileName);
        Preferences.Open(path);
        Preferences.SetInt("a", 1);
        for (var i = 0; i < 50; i++)
            Frame();
        Preferences.SetInt("a", 1);
        Frame();
        // One entry covers all 51 frames and the second SetInt: repeated failures of the same save
        // don't fill the log.
        Assert.Single(LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("Could not save"));

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        Frame();
        // The folder is usable again, but a frame without a new change doesn't retry the save.
        Assert.False(File.Exists(path));
        Preferences.SetString("b", "x");
        Frame();
        Assert.Contains(LogLines, l => l.Message.Contains("is saved again"));
        Preferences.Open(path);
        // "a" was set while saving failed. It stayed in memory and is written together with "b".
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Equal("x", Preferences.GetString("b"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Damaged_files_moved_aside_are_kept_up_to_a_bound_newest_first()
    {
        // Two more files than the bound are damaged in turn, numbered from 0. Numbers 0 and 1 must
        // be dropped, leaving 2 to Kept + 1, listed from the highest down.
        for (var i = 0; i < AsideFiles.Kept + 2; i++)
        {
            File.WriteAllText(FilePath, "{ damaged " + i);
            Preferences.Open(FilePath);
            _ = Preferences.HasKey("a");
        }

        var kept = AsideFiles.Of(FilePath);
        Assert.Equal(AsideFiles.Kept, kept.Count);
        Assert.Equal(Enumerable.Range(2, AsideFiles.Kept).Reverse().Select(i => "{ damaged " + i), kept.Select(File.ReadAllText));
    }

    [Fact]
    public void Every_cut_and_flipped_byte_of_the_file_is_kept_aside_or_read_and_the_next_save_works()
    {
        Preferences.Open(FilePath);
        Preferences.SetString("LanguageKey", "KO");
        Preferences.SetInt("FirstOpenTime", 1_767_225_600);
        Preferences.Save();
        var good = File.ReadAllBytes(FilePath);
        // For a file of N bytes this gives N cuts, of length 0 to N - 1, and N copies with one
        // byte changed.
        var cases = Enumerable.Range(0, good.Length).Select(n => good[..n])
            .Concat(Enumerable.Range(0, good.Length).Select(i =>
            {
                var flipped = (byte[])good.Clone();
                // Flipping the lowest bit can leave valid JSON: the digit '0' (0x30) becomes '1'
                // (0x31). Such damage can't be noticed, so a file that stays in place is accepted
                // below.
                flipped[i] ^= 0x01;
                return flipped;
            }));
        foreach (var damaged in cases)
        {
            // Clears what earlier cases moved aside, so that Assert.Single can only find this
            // case's file.
            foreach (var old in AsideFiles.Of(FilePath))
                File.Delete(old);
            File.WriteAllBytes(FilePath, damaged);
            Preferences.Open(FilePath);
            _ = Preferences.HasKey("LanguageKey");
            if (!File.Exists(FilePath))
                Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(AsideFiles.Of(FilePath))));
            Preferences.SetString("After", "1");
            Preferences.Save();
            Preferences.Open(FilePath);
            Assert.Equal("1", Preferences.GetString("After"));
        }
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_save_fails_keeps_the_last_file_and_works_again_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(kilobytes: 64);
        var path = Path.Combine(disk.Folder, Preferences.FileName);
        Preferences.Open(path);
        Preferences.SetString("LanguageKey", "FR");
        Preferences.Save();
        var saved = File.ReadAllBytes(path);

        var filler = disk.Fill();
        // The text needs far more room than the first save did, so it can't fit on the filled
        // disk.
        Preferences.SetString("LanguageKey", new string('x', 20_000));
        Preferences.Save();
        Assert.Equal(saved, File.ReadAllBytes(path));
        // The two files are the last good save and the filler; the failed save leaves no partial
        // file.
        Assert.Equal(2, Directory.GetFiles(disk.Folder).Length);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"[Preferences] Could not save '{path}'"));

        File.Delete(filler);
        // No value is set again: the long text is still in memory, and Save writes it now that
        // there is room.
        Preferences.Save();
        Preferences.Open(path);
        Assert.Equal(20_000, Preferences.GetString("LanguageKey").Length);
    }
}
