using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Backends;

/// <summary>What a run decodes, draws and takes input with: a window, or nothing at all (headless).</summary>
public interface IGameBackend : IDisposable
{
    /// <summary>True once the player asked to close the window.</summary>
    bool IsCloseRequested { get; }

    /// <summary>
    /// False lets frames run as fast as they can instead of at the target frame rate (a window's
    /// start-up); a headless run keeps its frames held to the wall clock either way.
    /// </summary>
    bool Paced { get; set; }

    /// <summary>Installs the backend's decoders and screen into the current runtime (and opens the window).</summary>
    void Open();

    /// <summary>Waits for the next frame, feeds its input and gives its length in seconds.</summary>
    float NextFrame(EngineRuntime runtime);

    /// <summary>Shows the frame; <paramref name="screenshot"/> names a PNG to save it to.</summary>
    void Present(DrawList drawList, string? screenshot);

    /// <summary>Saves the next frame shown as a PNG at <paramref name="path"/>, and logs where (or why not).</summary>
    void RequestScreenshot(string path);

    /// <summary>What drawing the last frame cost and what the backend holds on the GPU.</summary>
    RenderStatistics Statistics { get; }
}
