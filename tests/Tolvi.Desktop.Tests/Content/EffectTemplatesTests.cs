/*
 * Loads each sample particle effect from the repository's content, instantiates it and steps the
 * engine by hand, without a window. The constructor sets up the process-wide screen, image decoder
 * and asset resolver that loading relies on, then adds a camera. Errors are gathered from the log,
 * since a faulty template may complain there without throwing.
 */
using Tolvi.Desktop.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Desktop.Tests.Content;

/// <summary>The sample content's particle effects, placed as a scene would place them and run headless.</summary>
[Collection(InProcessRunCollection.Name)]
public sealed class EffectTemplatesTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the camera is added after the reset.
    /// </summary>
    private readonly EngineRuntime _runtime = EngineRuntime.Reset();
    private readonly FolderAssetResolver _content;

    public EffectTemplatesTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        Images.Decoder = new ManagedImageDecoder();
        _content = new FolderAssetResolver(ContentFolder.Locate());
        Assets.Resolver = _content;
        ParticleComponents.Register();
        new SceneObject("Camera").AddComponent<Camera>();
    }

    [Theory]
    [InlineData("Sparkle", false)]
    [InlineData("Fountain", true)]
    [InlineData("Glow", true)]
    public void Each_effect_loads_without_a_complaint_plays_and_draws(string name, bool looping)
    {
        var errors = new List<string>();
        using var listening = Log.Listen((level, message) =>
        {
            if (level == LogLevel.Error)
                errors.Add(message);
        });
        var template = (Template)_content.Resolve($"Assets/Effects/{name}.template.json", typeof(Template));
        var system = template.Instantiate().GetComponent<ParticleSystem>()!;
        var list = new DrawList();

        for (var frame = 0; frame < 30; frame++)
            _runtime.Step(1 / 60f);
        _runtime.Render(list);

        Assert.Empty(errors);
        Assert.True(system.ParticleCount > 0, $"{name} shows no particles after half a second");
        // A particle is drawn as a quad of two triangles, hence 6 indices: 10 particles give 60.
        Assert.Equal(system.ParticleCount * 6, list.IndexCount);
        // With the 30 frames above this makes 210 frames or 3.5 s, by which time a non-looping
        // effect must have stopped.
        for (var frame = 0; frame < 180; frame++)
            _runtime.Step(1 / 60f);
        Assert.Equal(looping, system.IsPlaying);
    }
}
