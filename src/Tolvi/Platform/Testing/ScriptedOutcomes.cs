namespace Tolvi.Platform.Testing;

/// <summary>The outcomes a script test sets for the scripted services, by name.</summary>
public static class ScriptedOutcomes
{
    public const string Rewarded = "rewarded";
    public const string Skipped = "skipped";
    public const string Failed = "failed";
    public const string Success = "success";
    public const string Cancel = "cancel";
    public const string Pending = "pending";

    /// <summary>The outcome if it is one of <paramref name="allowed"/>; otherwise an error naming them.</summary>
    public static string Check(string outcome, params string[] allowed) =>
        Array.IndexOf(allowed, outcome) >= 0 ? outcome
        : throw new ArgumentException($"'{outcome}' is not an outcome here; use one of: {string.Join(", ", allowed)}");
}
