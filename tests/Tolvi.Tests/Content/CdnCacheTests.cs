/*
 * Checks reading and writing of cached files on disk: which files are deciphered on loading, and
 * what a write leaves behind when it succeeds or fails. No content fixture is started; each test
 * works in its own directory and uses Load and Write, which pump frames until the callback has
 * run.
 */
using System.Text;
using Tolvi.Content;
using Tolvi.Security;
using Tolvi.TestKit;

namespace Tolvi.Tests.Content;

[Collection(HostContentCollection.Name)]
public sealed class CdnCacheTests
{
    private const string Json = """{"title":"Tolvi"}""";

    private readonly string _root;

    public CdnCacheTests()
    {
        _ = TestEnvironment.WritableDirectory;
        // xUnit makes a new instance for each test and each theory row, so the unique name keeps
        // their files apart. Forward slashes keep the path the same as the one expected in the log
        // messages on Windows too.
        _root = Path.Combine(TestEnvironment.WritableDirectory, "cdn", TestEnvironment.UniqueName("case")).Replace('\\', '/');
    }

    [Fact]
    public void A_missing_file_gives_null_and_logs_that_it_does_not_exist()
    {
        using var log = new LogCapture("CDNLoader LoadText");
        Assert.Null(Load(_root + "/none.json"));
        Assert.Equal($"CDNLoader LoadText {_root}/none.json not exist", log.Lines.Single().Message);
    }

    /// <summary>
    /// Null stands for "comes back still enciphered"; the assertion then expects the cipher bytes
    /// decoded as UTF-8. The last row shows that a plain file in the right place passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Data/level.bytes", true, Json)]
    [InlineData("Config/level.bytes", true, null)]
    [InlineData("Data/level.json", true, null)]
    [InlineData("Data/plain.bytes", false, Json)]
    public void Only_enciphered_bytes_files_under_a_data_directory_are_deciphered(string relative, bool enciphered, string? expected)
    {
        var path = $"{_root}/{relative}";
        var plain = Encoding.UTF8.GetBytes(Json);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, enciphered ? Crypt.CryptBytes(plain)! : plain);
        Assert.Equal(expected ?? Encoding.UTF8.GetString(Crypt.CryptBytes(plain)!), Load(path));
    }

    [Fact]
    public void Writing_creates_directories_replaces_an_old_file_and_leaves_no_temporary_file()
    {
        var path = $"{_root}/deep/er/lang_en.json";
        Assert.True(Write(path, "first"u8.ToArray()));
        Assert.True(Write(path, "second"u8.ToArray()));
        Assert.Equal("second", File.ReadAllText(path));
        // The directory may hold the target and nothing else after two writes, so a temporary file
        // left by either of them fails here.
        Assert.Equal(["lang_en.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal("second", Load(path));
    }

    [Fact]
    public void A_null_path_or_content_fails_with_its_message()
    {
        using var log = new LogCapture("write file error");
        Assert.False(Write(null, [1]));
        Assert.False(Write("", [1]));
        Assert.False(Write(_root + "/x.json", null));
        Assert.Equal(3, log.Lines.Count(l => l.Message == "write file error: content or path is null"));
    }

    [Fact]
    public void A_write_that_cannot_create_its_temporary_file_fails_and_keeps_the_old_file()
    {
        var path = $"{_root}/kept.json";
        Assert.True(Write(path, "old"u8.ToArray()));
        // The writer puts its temporary file beside the target as "temp_" plus the file name. A
        // directory of that name makes creating it fail before the old file is touched.
        Directory.CreateDirectory($"{_root}/temp_kept.json");
        using var log = new LogCapture("write file ");
        Assert.False(Write(path, "new"u8.ToArray()));
        Assert.StartsWith($"write file {path} exception: ", log.Lines.Single().Message);
        Assert.Equal("old", File.ReadAllText(path));
    }

    private static string? Load(string path)
    {
        string? text = "not called";
        var called = false;
        CDNLoader.LoadText(path, t => (text, called) = (t, true));
        ContentTestKit.Until(() => called);
        return text;
    }

    private static bool Write(string? path, byte[]? bytes)
    {
        // Stays null until the callback runs, so a failed write, which reports false, also ends
        // the wait.
        bool? result = null;
        CDNWriter.WriteFileBytesAsync(path, bytes, ok => result = ok);
        ContentTestKit.Until(() => result is not null);
        return result!.Value;
    }
}
