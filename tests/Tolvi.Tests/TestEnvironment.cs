using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Startup;
using Tolvi.TestSupport.Content;

namespace Tolvi.Tests;

/// <summary>One writable directory and the build's keys for the whole test run.</summary>
internal static class TestEnvironment
{
    private static readonly Lazy<string> Directory = new(() =>
    {
        // A memory file system when there is one: the store fuzzing writes a hundred thousand files.
        var directory = System.IO.Directory.Exists("/dev/shm")
            ? System.IO.Directory.CreateDirectory(Path.Combine("/dev/shm", $"tolvi-tests-{Guid.NewGuid():N}")).FullName
            : System.IO.Directory.CreateTempSubdirectory("tolvi-tests").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            System.IO.Directory.Delete(directory, recursive: true);
            if (System.IO.Directory.Exists(PathHelper.HostDataFolder(directory)))
                System.IO.Directory.Delete(PathHelper.HostDataFolder(directory), recursive: true);
        };
        // Fuzzing logs a line per damaged file; tests read the log through listeners instead.
        Log.ConsoleEnabled = false;
        return directory;
    });

    /// <summary>
    /// The writable directory of the test run, without a trailing separator; made the current
    /// runtime's, which gets the build configuration too when it has none yet.
    /// </summary>
    public static string WritableDirectory
    {
        get
        {
            Application.WritableDirectory = Directory.Value;
            if (string.IsNullOrEmpty(InitializeManager.CHECK_VERSION_URL))
                BuildConfiguration.Apply(BuildSettings.Current);
            return Directory.Value;
        }
    }

    /// <summary>A fresh engine runtime with the build configuration, keeping its files in <see cref="WritableDirectory"/>.</summary>
    public static EngineRuntime NewRuntime()
    {
        var runtime = EngineRuntime.Reset();
        _ = WritableDirectory;
        return runtime;
    }

    /// <summary>The checkout's root folder, the one with the solution file, above the test binaries.</summary>
    public static string RepositoryRoot => RepositoryFolders.Root;

    /// <summary>A file name no other test uses.</summary>
    public static string UniqueName(string stem) => $"{stem}-{Guid.NewGuid():N}";

    public static string PathOf(string fileName) => Path.Combine(WritableDirectory, fileName);
}
