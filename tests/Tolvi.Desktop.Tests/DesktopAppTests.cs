using Tolvi.Desktop.Demo;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Imaging;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests;

public sealed class DesktopAppTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-desktop-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string At(string name) => Path.Combine(_directory, name);

    private int Run(string? contentRoot, params string[] args) =>
        DesktopApp.Run([.. args, "--writable-dir", At("writable")], _output, _error, contentRoot);

    [Fact]
    public void A_headless_run_steps_the_frames_asked_for_with_fixed_frame_time_and_quits_cleanly()
    {
        var exit = Run(null, "--headless", "--frames", "30", "--log-file", At("log/tolvi.log"));

        Assert.Equal(0, exit);
        Assert.Equal("", _error.ToString());
        var runtime = EngineRuntime.Current;
        Assert.Equal(30, runtime.FrameCount);
        Assert.Equal(0.5f, runtime.Time, 0.001f);
        Assert.True(runtime.HasQuit);
        Assert.Equal(At("writable"), Application.WritableDirectory);
        Assert.Contains("[Desktop] Quitting after 30 frames", File.ReadAllText(At("log/tolvi.log")));
    }

    [Fact]
    public void Without_a_content_server_the_built_in_content_is_served_on_loopback_and_the_content_system_reads_it()
    {
        var exit = Run(null, "--headless", "--frames", "2", "--log-file", At("log/tolvi.log"));

        Assert.Equal(0, exit);
        Assert.Contains("[Desktop] Serving the built-in content at http://127.0.0.1:", File.ReadAllText(At("log/tolvi.log")));
        Assert.True(Directory.Exists(At("writable/content/bundles")));
    }

    [Fact]
    public void Help_goes_to_the_output_and_a_bad_option_is_one_line_with_exit_code_two()
    {
        Assert.Equal(0, DesktopApp.Run(["--help"], _output, _error));
        Assert.Contains("--screenshot FILE", _output.ToString());

        Assert.Equal(2, DesktopApp.Run(["--frames", "soon"], _output, _error));
        Assert.Equal("Tolvi.Desktop: --frames needs a whole number above 0, not 'soon' (see --help)" + Environment.NewLine, _error.ToString());
    }

    [Theory]
    [InlineData("{ \"objects\": [ ", "missing content", "not valid JSON")]
    [InlineData("{ \"objects\": [ { \"id\": 1, \"name\": \"A\", \"components\": [ { \"type\": \"Wobbler\" } ] } ] }", "objects[0].components[0]", "Wobbler")]
    [InlineData("{ \"objects\": [ { \"id\": 1, \"name\": \"A\", \"components\": [ { \"type\": \"Spinner\", \"fields\": { \"Speed\": 3 } } ] } ] }", "objects[0].components[0]", "Speed")]
    [InlineData("{ \"objects\": [ { \"id\": 1, \"name\": \"A\", \"components\": [ { \"type\": \"PressTint\", \"fields\": { \"Target\": { \"ref\": 99 } } } ] } ] }", "Target", "99")]
    [InlineData("{ \"objects\": [ { \"id\": 1, \"name\": \"A\", \"components\": [ { \"type\": \"SpriteRenderer\", \"fields\": { \"Sprite\": { \"asset\": \"Assets/Art/None.png\" } } } ] } ] }", "Sprite", "Assets/Art/None.png")]
    public void A_bad_scene_document_is_a_one_line_fatal_error_naming_the_document_and_place(string document, string place, string problem)
    {
        var content = Directory.CreateDirectory(At("content/Assets/Scenes")).Parent!.Parent!.FullName;
        File.WriteAllText(Path.Combine(content, DemoScene.AssetKey), document);

        var exit = Run(content, "--headless", "--frames", "5");

        Assert.Equal(1, exit);
        var line = Assert.Single(_error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Tolvi.Desktop: ", line);
        Assert.Contains(DemoScene.AssetKey, line);
        Assert.Contains(place == "missing content" ? "line 1" : place, line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void Missing_content_is_a_fatal_error()
    {
        var exit = Run(At("nowhere"), "--headless", "--frames", "1");

        Assert.Equal(1, exit);
        Assert.StartsWith("Tolvi.Desktop: missing content: ", _error.ToString());
        Assert.Contains(DemoScene.AssetKey, _error.ToString());
    }

    [WindowFact]
    public void A_windowed_run_saves_a_screenshot_of_the_scene()
    {
        Display.Require();
        var shot = At("shots/shot.png");

        var exit = Run(null, "--frames", "120", "--screenshot", shot);

        Assert.True(exit == 0, $"exit {exit}: {_error}");
        var image = new RaylibImageDecoder().Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Points in y-up pixels: a corner of the background, the middle of the tile, the middle of the button.
        AssertNear(new Color32(0x24, 0x40, 0x6B), image.GetPixel(10, 10));
        AssertNear(new Color32(0xF2, 0xB3, 0x3D), image.GetPixel(270, 672));
        AssertNear(new Color32(0xE0, 0x5A, 0x5A), image.GetPixel(395, 336));
    }

    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"expected {expected}, got {actual}");
}
