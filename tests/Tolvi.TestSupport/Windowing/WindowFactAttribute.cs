namespace Tolvi.Tests.Shared;

/// <summary>
/// A test that opens the real window. It fails when no display is available, unless the
/// environment variable TOLVI_SKIP_WINDOW_TESTS is "1", which skips it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string SkipVariable = "TOLVI_SKIP_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(SkipVariable) == "1")
            Skip = $"{SkipVariable}=1";
    }
}
