using System.Text.RegularExpressions;

namespace Tolvi.Content.Format;

/// <summary>
/// The shapes of names that come from a catalogue. Bundle names become file names and asset keys
/// become paths inside a bundle, so anything that could leave a folder is refused.
/// </summary>
public static partial class ContentNames
{
    public const string KeyPrefix = "Assets/";

    /// <summary>Letters, digits, '_', '-' and '.', starting with a letter or digit, at most 128 characters, no "..".</summary>
    public static bool IsBundleName(string? name) => name is not null && BundleName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>"Assets/" then '/'-separated segments, none empty, "." or "..", no backslash or control character.</summary>
    public static bool IsAssetKey(string? key)
    {
        if (key is null || !key.StartsWith(KeyPrefix, StringComparison.Ordinal) || key.Length > 1024)
            return false;
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or "..")
                return false;
        }
        foreach (var c in key)
        {
            if (c < 0x20 || c == 0x7F || c == '\\' || c == ':')
                return false;
        }
        return true;
    }

    public static bool IsSha256(string? hex) => hex is not null && Sha256Hex().IsMatch(hex);

    /// <summary>A label: 1 to 64 letters, digits, '_' or '-'.</summary>
    public static bool IsLabel(string? label) => label is not null && LabelName().IsMatch(label);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,127}$")]
    private static partial Regex BundleName();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Hex();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex LabelName();
}
