namespace Tolvi.TestKit;

/// <summary>
/// The folders one test process makes, all under one root of its own in the temporary folder.
/// The root is removed when the process ends; a root whose process ended without removing it (killed,
/// or stopped by the test runner before its exit handlers finished) is removed by the next test
/// process. Every test run made hundreds of builds and caches, and left behind they fill the disk.
/// </summary>
public sealed class TestFolders
{
    private const string InUse = ".in-use";
    private readonly string _root;
    private readonly FileStream _inUse;

    private TestFolders(string root, FileStream inUse)
    {
        _root = root;
        _inUse = inUse;
    }

    public static TestFolders Open()
    {
        var parent = Path.Combine(Path.GetTempPath(), "tolvi-tests");
        Directory.CreateDirectory(parent);
        RemoveAbandoned(parent);
        var root = Directory.CreateDirectory(Path.Combine(parent, $"{Environment.ProcessId}-{Path.GetRandomFileName()}")).FullName;
        // Held open while the process lives: the lock tells other test processes the root is in use.
        var inUse = new FileStream(Path.Combine(root, InUse), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        var folders = new TestFolders(root, inUse);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folders.Remove();
        return folders;
    }

    public string New(string stem) => Directory.CreateDirectory(Path.Combine(_root, $"{stem}-{Path.GetRandomFileName()}")).FullName;

    private void Remove()
    {
        _inUse.Dispose();
        Delete(_root);
    }

    private static void RemoveAbandoned(string parent)
    {
        foreach (var root in Directory.EnumerateDirectories(parent))
        {
            var marker = Path.Combine(root, InUse);
            // Without its marker a root is either being made this moment or was left half removed.
            if (!File.Exists(marker) && Directory.GetCreationTimeUtc(root) > DateTime.UtcNow.AddHours(-1))
                continue;
            try
            {
                if (File.Exists(marker))
                    new FileStream(marker, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
            }
            catch (IOException)
            {
                continue;
            }
            Delete(root);
        }
    }

    private static void Delete(string root)
    {
        try
        {
            // A test may have left a folder read-only, so that its contents could not be removed.
            if (!OperatingSystem.IsWindows())
                foreach (var folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
                    File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Test processes start side by side, and another one removed this abandoned root first.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not remove the test folder {root}: {e.Message}");
        }
    }
}
