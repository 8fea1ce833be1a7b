/*
 * Holds a window's size, title and resizability, and reads the size from two build settings,
 * throwing before a record is made if either is unusable.
 */
using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Backends;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings(int Width, int Height, string Title = Application.ProductName, bool Resizable = true)
{
    public const string WidthKey = "Desktop.WindowWidth";
    public const string HeightKey = "Desktop.WindowHeight";

    /// <summary>The build's window size, titled after the product.</summary>
    public static WindowSettings FromBuildSettings(BuildSettings settings)
    {
        var width = settings.GetInt(WidthKey);
        var height = settings.GetInt(HeightKey);
        // One bad side is enough: 1280 by 0 throws, and the message names both keys.
        if (width <= 0 || height <= 0)
            throw new BuildSettingsException($"Build settings '{WidthKey}' and '{HeightKey}' in '{settings.Source}' must be positive.");
        // Title and resizability come from the record's defaults, not from the build settings.
        return new WindowSettings(width, height);
    }
}
