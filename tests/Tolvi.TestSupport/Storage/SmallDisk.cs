using System.Diagnostics;

namespace Tolvi.Tests.Shared;

/// <summary>
/// A small memory file system mounted for one test, to fill up as a full disk; unmounted and removed on
/// dispose. Mounting needs root on Linux: <see cref="SmallDiskFactAttribute"/> skips a test elsewhere.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    public static SmallDisk Mount(int kilobytes)
    {
        var folder = Directory.CreateTempSubdirectory("tolvi-small-disk-").FullName;
        var result = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        if (result.Length > 0)
        {
            Directory.Delete(folder);
            throw new InvalidOperationException($"a {kilobytes} KB tmpfs could not be mounted on {folder}: {result}");
        }
        return new SmallDisk(folder);
    }

    /// <summary>Writes a file that takes every byte left; returns its path.</summary>
    public string Fill()
    {
        var path = Path.Combine(Folder, "filler-" + Guid.NewGuid().ToString("N"));
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
                stream.Write(block);
        }
        catch (IOException)
        {
            // The disk is full, as wanted.
        }
        return path;
    }

    public void Dispose()
    {
        var result = Run("umount", Folder);
        if (result.Length == 0)
            Directory.Delete(Folder);
    }

    /// <summary>Runs a command; its error output when it failed, else the empty text.</summary>
    private static string Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? string.Empty : $"{command} exited with {process.ExitCode}: {error.Trim()}";
    }
}
