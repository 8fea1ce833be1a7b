/*
 * Plays a particle burst over a sprite and checks the picture in two ways: captured from the
 * window and read back from a saved screenshot. The scene is set up so that the burst stands still
 * at the centre, then stepped once, rendered into a draw list and drawn. Both pictures must then
 * show the same three colours at the same pixels.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Rendering;

/// <summary>Particles as the window and its screenshots show them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleWindowTests(WindowFixture fixture)
{
    private RaylibWindow Window => fixture.Window;

    [WindowFact]
    public void A_burst_shows_in_the_frame_and_in_the_screenshot_among_the_sprites()
    {
        var runtime = EngineRuntime.Reset();
        // The camera lays the scene out for the Screen size, so it has to equal the window's for
        // world units to land on the pixels checked below.
        Screen.Width = WindowFixture.Width;
        Screen.Height = WindowFixture.Height;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0, 0, 0.5f);
        // 16 pixels a unit: a sprite of 32×32 pixels at 100 per unit is 5.12 pixels wide; scale it to 2 units.
        var under = new SceneObject("Under");
        under.Transform.LocalScale = new Vector3(6.25f, 6.25f, 1);
        under.AddComponent<SpriteRenderer>().Sprite = new Sprite(Texture2D.CreateFilled(32, 32, new Color32(0, 255, 0), "Green"));
        var effect = new SceneObject("Effect");
        // The object stays inactive while its system is configured, so the burst is emitted with
        // these settings when it is activated, not with the defaults.
        effect.SetActive(false);
        var system = effect.AddComponent<ParticleSystem>();
        system.Texture = Texture2D.WhiteTexture;
        (system.RateOverTime, system.StartSpeed, system.StartSize, system.SortingOrder) = (0, new ParticleRange(0, 0), new ParticleRange(1, 1), 1);
        system.StartColor = new ParticleColorRange(new Color(1, 0, 0), new Color(1, 0, 0));
        system.Bursts = [new ParticleBurst { Count = 3 }];
        effect.SetActive(true);
        runtime.Step(1 / 60f);
        var list = new DrawList();
        runtime.Render(list);
        var screenshot = Path.Combine(Path.GetTempPath(), $"tolvi-particles-{Guid.NewGuid():N}.png");

        Window.Draw(list);
        var frame = Window.CaptureFrame();
        Window.SaveScreenshot(screenshot);
        Window.EndFrame();

        try
        {
            var saved = new ManagedImageDecoder().Decode(File.ReadAllBytes(screenshot), "screenshot");
            foreach (var picture in new[] { frame, saved })
            {
                // The particle (1 unit = 16 px) over the middle of the sprite (2 units), the sprite around it, the background beyond.
                Assert.Equal(new Color32(255, 0, 0), picture.GetPixel(100, 80));
                // From the centre, the particle reaches 8 pixels and the sprite 16, so 12 to the
                // right is sprite only and 20 is background.
                Assert.Equal(new Color32(0, 255, 0), picture.GetPixel(100 + 12, 80));
                Assert.Equal(new Color32(0, 0, 128), picture.GetPixel(100 + 20, 80));
            }
        }
        finally
        {
            File.Delete(screenshot);
        }
    }
}
