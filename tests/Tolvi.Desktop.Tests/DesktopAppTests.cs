/*
 * Calls the desktop program's entry method inside the test process, with string writers in place
 * of the console and a temporary writable directory. The tests check exit codes (0 for a clean
 * run, 1 for a scene that cannot be opened, 2 for refused options), the printed text, the log file
 * and, in a window, a screenshot. The engine runtime is process-wide and stays readable after a
 * run, so its frame count and time can be checked once Run has returned.
 */
using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests;

[Collection(InProcessRunCollection.Name)]
public sealed class DesktopAppTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-desktop-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string At(string name) => Path.Combine(_directory, name);

    /// <summary>
    /// Adds the writable directory last, so every run made through here keeps its files in the
    /// test's own folder.
    /// </summary>
    private int Run(string? contentRoot, params string[] args) =>
        DesktopApp.Run([.. args, "--writable-dir", At("writable")], _output, _error, contentRoot);

    [Fact]
    public void A_headless_run_steps_the_frames_asked_for_with_fixed_frame_time_and_quits_cleanly()
    {
        var exit = Run(null, "--headless", "--log-enabled", "--frames", "30", "--log-file", At("log/tolvi.log"));

        Assert.Equal(0, exit);
        Assert.Equal("", _error.ToString());
        var runtime = EngineRuntime.Current;
        Assert.Equal(30, runtime.FrameCount);
        // Headless time does not follow the clock: 30 frames at 1/60 s make 0.5 s however fast
        // they run.
        Assert.Equal(0.5f, runtime.Time, 0.001f);
        Assert.True(runtime.HasQuit);
        Assert.Equal(At("writable"), Application.WritableDirectory);
        Assert.Contains("[Desktop] Quitting after 30 frames", File.ReadAllText(At("log/tolvi.log")));
    }

    [Fact]
    public void Without_a_content_server_the_built_in_content_is_served_on_loopback_and_the_content_system_reads_it()
    {
        var exit = Run(null, "--headless", "--log-enabled", "--frames", "2", "--log-file", At("log/tolvi.log"));

        Assert.Equal(0, exit);
        // The text stops at the colon because the port that follows is not fixed.
        Assert.Contains("[Desktop] Serving the built-in content at http://127.0.0.1:", File.ReadAllText(At("log/tolvi.log")));
        Assert.True(Directory.Exists(At("writable/content/bundles")));
    }

    [Fact]
    public void Help_goes_to_the_output_and_a_bad_option_is_one_line_with_exit_code_two()
    {
        Assert.Equal(0, DesktopApp.Run(["--help"], _output, _error));
        Assert.Contains("--screenshot FILE", _output.ToString());

        Assert.Equal(2, DesktopApp.Run(["--frames", "soon"], _output, _error));
        // Compares everything written to the error writer, which both calls share, so it also
        // proves that --help wrote nothing there.
        Assert.Equal("Tolvi.Desktop: --frames needs a whole number above 0, not 'soon' (see --help)" + Environment.NewLine, _error.ToString());
    }

    /// <summary>
    /// Each line is split at its spaces, so no argument in these cases may contain one.
    /// </summary>
    [Theory]
    [InlineData("--headless --watch content", "--watch is for development runs: add --test-mode or --log-enabled")]
    [InlineData("--headless --log-enabled --watch content --content-server http://127.0.0.1:1/", "--watch serves its own content build")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--headless --map-editor --scene Gallery", "--map-editor opens its own scene and cannot be used with --scene")]
    public void Every_refused_combination_of_options_is_one_line_with_exit_code_two(string line, string reason)
    {
        var exit = Run(null, line.Split(' '));

        Assert.Equal(2, exit);
        // TrimEnd removes the final line break, which would otherwise count as a second, empty
        // line.
        var lines = _error.ToString().TrimEnd().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("Tolvi.Desktop: " + reason, lines[0]);
        Assert.EndsWith("(see --help)", lines[0].TrimEnd());
    }

    [Fact]
    public void Without_a_content_build_or_a_content_server_the_run_names_the_missing_content()
    {
        // The folder does not exist and no server address is passed below, so neither source of
        // content is left.
        var settings = BuildSettings.Parse("""{ "Content.BuiltInDirectory": "nowhere" }""", "test settings");

        var e = Assert.Throws<ContentNotFoundException>(() => ContentService.Start(settings, null, At("source")));

        Assert.Contains("no content build at", e.Message);
        Assert.Contains("--content-server", e.Message);
    }

    [Fact]
    public void Without_the_logging_switch_the_log_stays_silent()
    {
        var exit = Run(null, "--headless", "--frames", "30", "--log-file", At("log/tolvi.log"));

        Assert.Equal(0, exit);
        // The file must exist and be empty: reading a missing file would throw. The log file is
        // therefore created even when logging is off.
        Assert.Equal("", File.ReadAllText(At("log/tolvi.log")));
    }

    [Fact]
    public void A_scene_named_on_the_command_line_opens_instead_of_the_start_up_and_an_unknown_one_is_one_line()
    {
        Assert.Equal(0, Run(null, "--headless", "--log-enabled", "--scene", "Gallery", "--frames", "30", "--log-file", At("log/tolvi.log")));
        var log = File.ReadAllText(At("log/tolvi.log"));
        Assert.Contains("[Desktop] Opened the scene 'Assets/Scenes/Gallery.scene.json'", log);
        // This line belongs to the normal start-up, so its absence shows that the named scene
        // replaced the start-up and did not merely follow it.
        Assert.DoesNotContain("Log enabled.", log);

        Assert.Equal(1, Run(null, "--headless", "--scene", "Nowhere", "--frames", "30"));
        Assert.Contains("Assets/Scenes/Nowhere.scene.json", _error.ToString());
        // Both runs write to the same error writer, so one line in total also means that the
        // Gallery run reported nothing.
        Assert.Single(_error.ToString().Trim().Split('\n'));
    }

    [WindowFact]
    public void A_windowed_run_saves_a_screenshot_of_the_scripts_first_screen()
    {
        Display.Require();
        var shot = At("shots/shot.png");

        // No --headless here, since a screenshot needs a window. The 600 frames leave time for the
        // start-up view to give way to the first screen.
        var exit = Run(null, "--frames", "600", "--screenshot", shot);

        Assert.True(exit == 0, $"exit {exit}: {_error}");
        var image = new ManagedImageDecoder().Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Points in y-up pixels: two corners of the scripts' first screen, which covers the start-up view.
        Pixels.AssertNear(new Color32(0x1D, 0x5B, 0x4F), image, 10, 10);
        // Together with (10, 10) this lies 10 pixels inside the opposite corner: 540 - 10 and 960
        // - 10.
        Pixels.AssertNear(new Color32(0x1D, 0x5B, 0x4F), image, 530, 950);
    }
}
