using Tolvi.Engine.Core;

namespace Tolvi.Startup;

/// <summary>Paths of the application's writable directory and of the content cache beneath it.</summary>
public static class PathHelper
{
    /// <summary>The persistent, writable data directory followed by "/".</summary>
    public static string GetWritablePath() => Application.WritableDirectory + "/";

    /// <summary>The content cache directory: <see cref="GetWritablePath"/> followed by "cdn/".</summary>
    public static string GetCdnPath() => GetWritablePath() + "cdn/";
}
