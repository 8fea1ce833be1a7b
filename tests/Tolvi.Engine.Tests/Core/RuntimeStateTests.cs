/*
 * Moves the settings behind several static facades away from their defaults, calls
 * EngineRuntime.Reset and checks that those facades read like a new runtime.
 */
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.Tests.Core;

/// <summary>The state behind the static facades belongs to one runtime: a fresh one keeps nothing of the last run.</summary>
public sealed class RuntimeStateTests : EngineTest
{
    [Fact]
    public void A_fresh_runtime_keeps_nothing_of_the_last_run()
    {
        var directory = Directory.CreateTempSubdirectory("tolvi-runtime-").FullName;
        try
        {
            Application.TargetFrameRate = 30;
            Application.Quit();
            Screen.Width = 100;
            Images.Decoder = new FailingDecoder();
            Assets.Resolver = new FolderAssetResolver(directory);
            // Registered under a name of its own, so the lookup after the reset can find it only
            // if this registration outlived the run.
            ComponentRegistry.Register<Recorder>("RuntimeStateProbe");
            GlyphAtlas.Missing(12);

            EngineRuntime.Reset();

            // The test set 30, a quit request and 100, which all differ from the expected values,
            // so anything left over shows up.
            Assert.Equal((60, false, 540), (Application.TargetFrameRate, Application.IsQuitRequested, Screen.Width));
            Assert.Null(Images.Decoder);
            Assert.Null(Assets.Resolver);
            Assert.False(ComponentRegistry.TryGet("RuntimeStateProbe", out _, out _));
            Assert.Equal(0, GlyphAtlas.GlyphCount);
            Assert.IsType<BoxGlyphRasterizer>(GlyphAtlas.Rasterizer);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Stands in as a decoder that is not null; it throws if an image is ever decoded through it.
    /// </summary>
    private sealed class FailingDecoder : IImageDecoder
    {
        public Texture2D Decode(ReadOnlySpan<byte> encoded, string name) => throw new InvalidDataException(name);
    }
}
