using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Storage;

public sealed class PreferencesTests : EngineTest
{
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

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        Preferences.Open(FilePath);

        Assert.Equal(0, Preferences.GetInt("a"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_directory, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("set aside"));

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
        Assert.Single(LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("Could not save"));

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        Frame();
        Assert.False(File.Exists(path));
        Preferences.SetString("b", "x");
        Frame();
        Assert.Contains(LogLines, l => l.Message.Contains("is saved again"));
        Preferences.Open(path);
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Equal("x", Preferences.GetString("b"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }
}
