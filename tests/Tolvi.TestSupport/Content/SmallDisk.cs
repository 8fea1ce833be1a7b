using System.Diagnostics;

namespace Tolvi.TestKit;

/// <summary>
/// A tmpfs of a given size mounted over a folder, so that a test's writes hit a full disk as a
/// player's would; unmounted on dispose. Needs root, or sudo without a password.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    private SmallDisk(string folder) => _folder = folder;

    public static SmallDisk Mount(string folder, string size)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    public void Dispose() => Run("umount", _folder);

    private static void Run(string command, params string[] arguments)
    {
        var privileged = Environment.IsPrivilegedProcess;
        var start = new ProcessStartInfo(privileged ? command : "sudo", privileged ? arguments : ["-n", command, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', arguments)} failed (a small disk needs root or sudo without a password): {output}");
    }
}
