namespace Tolvi.Content.Format;

/// <summary>
/// How a catalogue's build number orders content: the content's release number (kept in its
/// source, raised for every content release) times <see cref="RevisionsPerRelease"/>, plus the
/// revision of that release (the development rebuilds of one output folder). A release's first
/// build therefore outranks every build of an earlier release, and an app built from the source
/// of a release never outranks a later content release. Release 1 starts above every build number
/// that was once taken from the clock (Unix seconds), so content numbered that way gives way to it.
/// </summary>
public static class ReleaseNumbers
{
    public const long RevisionsPerRelease = 10_000_000_000;

    /// <summary>The largest release number a source may carry.</summary>
    public const long MaxRelease = long.MaxValue / RevisionsPerRelease - 1;

    public static long BuildOf(long release, long revision = 0) => release * RevisionsPerRelease + revision;

    public static long ReleaseOf(long build) => build / RevisionsPerRelease;

    public static long RevisionOf(long build) => build % RevisionsPerRelease;

    /// <summary>"build 20000000001 (release 2, revision 1)".</summary>
    public static string Describe(long build) => $"build {build} (release {ReleaseOf(build)}, revision {RevisionOf(build)})";
}
