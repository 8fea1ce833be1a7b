using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Settings;
using Tolvi.Startup;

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
        Application.WritableDirectory = directory;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => System.IO.Directory.Delete(directory, recursive: true);
        SecuritySettings.Apply(BuildSettings.Current);
        // Fuzzing logs a line per damaged file; tests read the log through listeners instead.
        Log.ConsoleEnabled = false;
        return directory;
    });

    /// <summary>The writable directory of the run, without a trailing separator.</summary>
    public static string WritableDirectory => Directory.Value;

    /// <summary>A file name no other test uses.</summary>
    public static string UniqueName(string stem) => $"{stem}-{Guid.NewGuid():N}";

    public static string PathOf(string fileName) => PathHelper.GetWritablePath() + fileName;
}
