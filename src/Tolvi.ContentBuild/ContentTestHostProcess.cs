using System.Diagnostics;
using System.Reflection;

namespace Tolvi.ContentBuild;

/// <summary>
/// Runs the content's script tests, and the checks that need the game's own knowledge (its component
/// types, its picture decoder), in the content test host, a process of the game's host of its own:
/// the tool knows the content format, not the host.
/// </summary>
public static class ContentTestHostProcess
{
    public const string HostFileName = "tolvi-content-test-host.dll";

    /// <summary>What a build checks: <see cref="Check"/> without the scripts, whose errors the game shows where it runs them.</summary>
    public static IReadOnlyList<string> BuildCheck(string source) => Check(source, scripts: false);

    /// <summary>Runs the script tests of <paramref name="source"/>; true when every test passed.</summary>
    /// <remarks>The host writes the report to this tool's output.</remarks>
    public static bool Run(string source)
    {
        var (host, start) = Start(Path.GetFullPath(source));
        using var process = Process.Start(start) ?? throw new IOException($"the content test host '{host}' did not start");
        process.WaitForExit();
        if (process.ExitCode is 0 or 1)
            return process.ExitCode == 0;
        // Its tests did not run to the end (a crash, or a host that does not fit this tool).
        Console.Error.WriteLine($"tolvi-content: the content test host '{host}' stopped with exit code {process.ExitCode}");
        return false;
    }

    /// <summary>The problems the game would find in the source folder <paramref name="source"/>, a line each; empty when there are none.</summary>
    /// <param name="scripts">Also the syntax of the Lua scripts and script tests.</param>
    /// <exception cref="IOException">The host did not run to the end.</exception>
    public static IReadOnlyList<string> Check(string source, bool scripts)
    {
        var (host, start) = scripts ? Start("check", source) : Start("check", "--no-scripts", source);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new IOException($"the content test host '{host}' did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
            lines.Add(line);
        process.WaitForExit();
        if (process.ExitCode == 0 || process.ExitCode == 1 && lines.Count > 0)
            return lines;
        throw new IOException($"the content test host '{host}' stopped with exit code {process.ExitCode} while it checked the content: {errors.Result.Trim()}");
    }

    private static (string Host, ProcessStartInfo Start) Start(params string[] arguments)
    {
        var host = Find();
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        start.ArgumentList.Add(host);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return (host, start);
    }

    /// <summary>Beside the tool (where both are shipped together), else the output of the host's project that the tool was built with.</summary>
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, HostFileName);
        if (File.Exists(beside))
            return beside;
        var built = typeof(ContentTestHostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContentTestHost")?.Value;
        if (built is { Length: > 0 } && File.Exists(built))
            return built;
        throw new FileNotFoundException($"the content test host is not built: looked for '{beside}'" + (built is { Length: > 0 } ? $" and '{built}'" : "") + "; build src/Tolvi.ContentTestHost");
    }

    // The host that runs this tool runs the test host too; started as its own executable, the tool has none, so the one on the path.
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
