/*
 * Pins down the command-line contract of DesktopOptions.Parse, for accepted lines and for refused
 * ones. Two tables feed the theories: Good pairs a line with the options it must give, and the
 * inline rows pair a bad line with part of the error message. Both pass through Split, which cuts
 * at spaces, so values that are empty or hold spaces get a test of their own that hands Parse an
 * array.
 */
using Tolvi.Desktop.Options;

namespace Tolvi.Desktop.Tests.Options;

[Collection(nameof(DesktopOptionsTests))]
public class DesktopOptionsTests
{
    /// <summary>
    /// The expected objects are built here and Parse returns its own, so the comparison needs
    /// DesktopOptions to have value equality. The rows also fix precedence: --help drops the other
    /// options, so "--frames 5 --help" leaves Frames unset, and it wins even over an unknown
    /// option. A bare scene name such as Gallery becomes Assets/Scenes/Gallery.scene.json, while a
    /// full key stays as given. The value of --map-editor is optional, so a following --frames is
    /// read as the next option.
    /// </summary>
    public static TheoryData<string, DesktopOptions> Good => new()
    {
        { "", new DesktopOptions() },
        { "--frames 120 --screenshot shot.png", new DesktopOptions { Frames = 120, Screenshot = "shot.png" } },
        { "--headless --frames 1", new DesktopOptions { Headless = true, Frames = 1 } },
        { "--writable-dir /tmp/w --log-file /tmp/w/log.txt", new DesktopOptions { WritableDirectory = "/tmp/w", LogFile = "/tmp/w/log.txt" } },
        { "--frames 5 --help", new DesktopOptions { Help = true } },
        { "--content-server http://127.0.0.1:8080/", new DesktopOptions { ContentServer = new Uri("http://127.0.0.1:8080/") } },
        { "--bogus --help", new DesktopOptions { Help = true } },
        { "--scene Gallery", new DesktopOptions { SceneKey = "Assets/Scenes/Gallery.scene.json" } },
        { "--scene Assets/Scenes/Sub/Map_2.scene.json", new DesktopOptions { SceneKey = "Assets/Scenes/Sub/Map_2.scene.json" } },
        { "--map-editor", new DesktopOptions { MapEditor = true } },
        { "--map-editor island_2 --frames 3", new DesktopOptions { MapEditor = true, MapName = "island_2", Frames = 3 } },
        { "--map-editor --frames 3", new DesktopOptions { MapEditor = true, Frames = 3 } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines(string line, DesktopOptions expected) =>
        Assert.Equal(expected, DesktopOptions.Parse(Split(line)));

    /// <summary>
    /// Each message is a fragment, so rows that share a wording check just the quoted value.
    /// "--frames -3" reports '-3' as a bad value, while "--screenshot --headless" reports a missing
    /// one: a token with two leading dashes is not taken as a value, one with a single dash is.
    /// 99999999999 has only digits but lies above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number above 0, not '0'")]
    [InlineData("--frames -3", "not '-3'")]
    [InlineData("--frames 1.5", "not '1.5'")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--screenshot --headless", "--screenshot needs a value")]
    [InlineData("--log-file", "--log-file needs a value")]
    [InlineData("--writable-dir", "--writable-dir needs a value")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--fps 30", "unknown option '--fps'")]
    [InlineData("-h", "unexpected argument '-h'")]
    [InlineData("--content-server ftp://x/", "--content-server needs an http or https address, not 'ftp://x/'")]
    [InlineData("--content-server here", "not 'here'")]
    [InlineData("--headless extra", "unexpected argument 'extra'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--scene ../secret", "--scene needs a scene name of letters, digits, '_' and '-' or an asset key, not '../secret'")]
    [InlineData("--scene Assets/Art/Tile.png", "--scene needs the asset key of a scene document (ending with .scene.json), not 'Assets/Art/Tile.png'")]
    [InlineData("--scene Assets/Scenes/../x.scene.json", "not 'Assets/Scenes/../x.scene.json'")]
    [InlineData("--watch content --content-server http://127.0.0.1:1/", "--watch serves its own content build and cannot be used with --content-server")]
    [InlineData("--map-editor ../../etc/passwd", "--map-editor needs a map name of 1 to 64 letters, digits, '_' and '-' (island1 for content/Assets/Maps/island1.json), not '../../etc/passwd'")]
    [InlineData("--map-editor island1.json", "not 'island1.json'")]
    [InlineData("--map-editor --scene Gallery", "--map-editor opens its own scene and cannot be used with --scene")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        // Assert.Throws wants exactly OptionsException; a derived or different exception fails the
        // row.
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(Split(line)));

        Assert.Contains(message, error.Message);
        // The message must stay on one line, whatever the bad argument was.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Values_may_hold_spaces_and_an_empty_value_is_refused()
    {
        // The array stands for arguments the shell has already separated, so the space belongs to
        // the value.
        Assert.Equal("my shots/a b.png", DesktopOptions.Parse(["--screenshot", "my shots/a b.png"]).Screenshot);
        Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--log-file", ""]));
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, instead of one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
