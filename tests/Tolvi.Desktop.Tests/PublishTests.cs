/*
 * Runs a real "dotnet publish" for a runtime and examines the resulting folder. Both tests go
 * through Publish, which fails on a build error, a missing content or settings file, or a game
 * assembly without native code. The Linux test then starts the published executable, while the
 * other systems' folders are only checked for their files.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Tolvi.TestSupport.Content;

namespace Tolvi.Desktop.Tests;

/// <summary>The game as players get it: the published self-contained folder.</summary>
[Collection(nameof(PublishTests))]
public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case publishes into a folder of
    /// its own, which Dispose removes even after a failed assertion.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-publish-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_published_linux_folder_runs_headless_with_a_clean_environment_and_no_dotnet_on_the_path()
    {
        // On another system or processor the linux-x64 executable cannot be relied on to start, so
        // the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux() || !RuntimeInformationIsX64())
            return;
        var published = Publish("linux-x64");

        var empty = Directory.CreateDirectory(Path.Combine(_directory, "empty-path")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(_directory, "home")).FullName;
        var start = new ProcessStartInfo(Path.Combine(published, "Tolvi.Desktop")) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        // The start info begins with a copy of the test process's variables. Clearing it drops any
        // that point to an installed .NET, and with PATH set to an empty folder the game has to
        // run on the runtime it ships with.
        start.Environment.Clear();
        start.Environment["PATH"] = empty;
        start.Environment["HOME"] = home;
        foreach (var arg in new[] { "--headless", "--frames", "30", "--writable-dir", Path.Combine(home, "game") })
            start.ArgumentList.Add(arg);
        var (exit, output) = Commands.Run(start, TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, $"exit {exit}: {output}");
    }

    /// <summary>Folders for the other systems cannot run here; they must at least hold all a player needs.</summary>
    [Theory]
    [InlineData("win-x64", "Tolvi.Desktop.exe", "raylib.dll", "lua54.dll", "e_sqlcipher.dll")]
    [InlineData("osx-arm64", "Tolvi.Desktop", "libraylib.dylib", "liblua54.dylib", "libe_sqlcipher.dylib")]
    public void The_folder_published_for_another_system_holds_its_executable_and_native_libraries(string runtime, string executable, params string[] natives)
    {
        // The trailing values of each InlineData row arrive in natives; the executable has its own
        // parameter because its name changes with the system.
        var published = Publish(runtime);

        foreach (var file in natives.Prepend(executable))
            Assert.True(File.Exists(Path.Combine(published, file)), $"{file} is not in the folder published for {runtime}");
    }

    /// <summary>Publishes the game for <paramref name="runtime"/>, checks what every folder ships, and gives the folder.</summary>
    private string Publish(string runtime)
    {
        var published = Path.Combine(_directory, runtime);
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The output folder is named after the runtime. Passing arguments as a list keeps paths
        // with spaces whole without quoting.
        foreach (var arg in new[] { "publish", Path.Combine(RepositoryFolders.Root, "src", "Tolvi.Desktop", "Tolvi.Desktop.csproj"), "-c", "Release", "-r", runtime, "--self-contained", "-o", published })
            publish.ArgumentList.Add(arg);
        var (publishExit, publishOutput) = Commands.Run(publish, TimeSpan.FromMinutes(8));
        Assert.True(publishExit == 0, publishOutput);
        foreach (var shipped in new[] { "builtin-content/catalog.json", "builtin-content/catalog.sig", "tolvi.settings.json", "content-signing.pub" })
            Assert.True(File.Exists(Path.Combine(published, shipped)), $"{shipped} is not in the folder published for {runtime}");
        // Ordinary IL runs as well, only with more compiling at startup, so a run of the game
        // would not reveal that precompilation was lost.
        Assert.True(IsPrecompiled(Path.Combine(published, "Tolvi.Desktop.dll")), $"the game's code published for {runtime} is not precompiled (ReadyToRun)");
        return published;
    }

    /// <summary>A ReadyToRun assembly carries native code beside its IL, found through the managed native header.</summary>
    private static bool IsPrecompiled(string assembly)
    {
        using var reader = new PEReader(File.OpenRead(assembly));
        // An IL-only assembly has a managed native header of size 0, and a file without a CLI
        // header gives null; the pattern is false for both.
        return reader.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    /// <summary>
    /// Asks for the architecture of the system, not of the test process, which may differ under
    /// emulation.
    /// </summary>
    private static bool RuntimeInformationIsX64() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;
}
