using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;

namespace Tolvi.Content;

/// <summary>Makes and installs the content system from the build settings.</summary>
public static class ContentSetup
{
    /// <summary>Base address of the content server; empty when the desktop serves the built-in build itself.</summary>
    public const string ServerUrlSetting = "Content.ServerUrl";

    /// <summary>Base64 RSA public key (SubjectPublicKeyInfo) that content must be signed with; empty for a development build.</summary>
    public const string PublicKeySetting = "Content.PublicKey";

    /// <summary>The content build shipped with the application, relative to the executable's folder.</summary>
    public const string BuiltInDirectorySetting = "Content.BuiltInDirectory";

    public const string MaxConcurrentDownloadsSetting = "Content.MaxConcurrentDownloads";

    /// <summary>
    /// Beside the executable of a local build: the public half of the development key that signed
    /// the sample content. Trusted only while <see cref="PublicKeySetting"/> is empty.
    /// </summary>
    public const string DevelopmentTrustFile = ContentFiles.DevelopmentTrustFile;

    /// <summary>The built-in content folder of this build.</summary>
    public static string BuiltInDirectory(BuildSettings settings) =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, settings.GetString(BuiltInDirectorySetting, "builtin-content")));

    /// <summary>The configured content server, or null.</summary>
    public static Uri? ConfiguredServer(BuildSettings settings) =>
        settings.GetString(ServerUrlSetting, "") is { Length: > 0 } url ? new Uri(url, UriKind.Absolute) : null;

    /// <summary>The key catalogues are checked with: the setting, else the development trust file of a local build.</summary>
    public static string PublicKey(BuildSettings settings)
    {
        if (settings.GetString(PublicKeySetting, "") is { Length: > 0 } configured)
            return configured;
        var development = Path.Combine(AppContext.BaseDirectory, DevelopmentTrustFile);
        if (File.Exists(development))
            return File.ReadAllText(development).Trim();
        throw new ContentException($"no key to check content with: set {PublicKeySetting} in the build settings");
    }

    /// <summary>
    /// Creates the content system (cache under the writable directory, built-in content beside the
    /// executable, server from <paramref name="server"/> or the settings) and installs it.
    /// </summary>
    /// <param name="startKeys">What the game loads before any download (its first scene).</param>
    /// <param name="builtIn">A content build to read as the built-in one, with the key it is signed with, instead of those of the settings.</param>
    public static ContentSystem Start(BuildSettings settings, Uri? server = null, IReadOnlyList<string>? startKeys = null, (string Directory, string PublicKey)? builtIn = null)
    {
        var system = new ContentSystem(new ContentSystemOptions
        {
            CacheDirectory = Path.Combine(Application.WritableDirectory, "content"),
            BuiltInDirectory = builtIn?.Directory ?? BuiltInDirectory(settings),
            ServerUrl = server ?? ConfiguredServer(settings),
            PublicKey = builtIn?.PublicKey ?? PublicKey(settings),
            MaxConcurrentDownloads = settings.GetInt(MaxConcurrentDownloadsSetting, 4),
            StartKeys = startKeys ?? [],
        });
        system.Install();
        return system;
    }
}
