using Tolvi.Content.Format.Settings;

namespace Tolvi.Startup;

/// <summary>What a run of the host starts from.</summary>
public sealed record HostRunSetup
{
    /// <summary>Where the run keeps its files; null keeps the user's data folder.</summary>
    public string? WritableDirectory { get; init; }

    /// <summary>The build configuration the run applies once; null leaves every value at its default (script tests).</summary>
    public BuildSettings? Settings { get; init; }

    public bool TestMode { get; init; }

    public bool LogEnabled { get; init; }

    /// <summary>A file the run's log is also written to.</summary>
    public string? LogFile { get; init; }

    /// <summary>Given the writable directory, the one the run uses instead (a second copy of the game takes a throw-away one).</summary>
    public Func<string, string>? ClaimWritableDirectory { get; init; }
}
