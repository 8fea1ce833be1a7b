/*
 * Loads the demo scene into a fresh engine runtime for each test and checks what it draws, how the
 * button answers presses and how fast the spinner turns. The constructor sets the process-wide
 * screen, decoder and resolver and registers the components before loading, then steps until the
 * scene is up. After that, frames and pointer samples come only from the tests.
 */
using System.Numerics;
using Tolvi.Desktop.Content;
using Tolvi.Demo;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Desktop.Tests.Demo;

/// <summary>The demo scene from the repository's content, run headless with hand-fed pointer samples.</summary>
[Collection(InProcessRunCollection.Name)]
public class DemoSceneTests
{
    private const float Frame = 1f / 60;
    private readonly EngineRuntime _runtime = EngineRuntime.Reset();

    public DemoSceneTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        Images.Decoder = new ManagedImageDecoder();
        var content = new FolderAssetResolver(ContentFolder.Locate());
        Assets.Resolver = content;
        DemoScene.RegisterComponents();
        var load = SceneManager.LoadScene(DemoScene.Read(content));
        _runtime.Step(Frame);
        Assert.Equal(AsyncStatus.Succeeded, load.Status);
        _runtime.Step(Frame);
    }

    [Fact]
    public void The_scene_draws_its_background_and_four_sprites()
    {
        var list = new DrawList();

        _runtime.Render(list);

        Assert.Equal("Demo", SceneManager.ActiveSceneName);
        Assert.Equal(Color.TryParseHex("#24406B", out var background) ? background : default, list.ClearColor);
        // Each sprite is a quad of two triangles, so 4 * 6 = 24 indices. The background is the
        // clear colour and adds none.
        Assert.Equal(4 * 6, list.IndexCount);
    }

    [Fact]
    public void A_press_on_the_button_toggles_its_colour_and_a_press_elsewhere_does_not()
    {
        var button = SceneManager.Find("Button")!;
        var sprite = button.GetComponent<SpriteRenderer>()!;
        var tint = button.GetComponent<PressTint>()!;
        var rest = sprite.Color;
        var centre = Camera.Main!.WorldToScreenPoint(button.Transform.Position);

        Press(new Vector2(10, 10));
        Assert.Equal(rest, sprite.Color);

        // Off the centre but still on the button, so the hit area is tested and not just its
        // middle point. The next press toggles the colour back.
        Press(centre + new Vector2(70, 25));
        Assert.Equal(tint.PressedColor, sprite.Color);

        Press(centre);
        Assert.Equal(rest, sprite.Color);
    }

    [Fact]
    public void The_spinner_turns_a_quarter_in_one_second()
    {
        var spinner = SceneManager.Find("Spinner")!.Transform;
        var before = spinner.LocalEulerAngles.Z;

        for (var i = 0; i < 60; i++)
            _runtime.Step(Frame);

        // Adding 360 before the remainder keeps the turn positive across the wrap: from 350 to 80
        // gives (80 - 350 + 360) % 360 = 90.
        var turned = (spinner.LocalEulerAngles.Z - before + 360f) % 360f;
        Assert.InRange(turned, 89f, 91f);
    }

    /// <summary>
    /// Down and up each get a frame of their own, so a press takes two steps.
    /// </summary>
    private void Press(Vector2 position)
    {
        _runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, position));
        _runtime.Step(Frame);
        _runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, position));
        _runtime.Step(Frame);
    }
}
