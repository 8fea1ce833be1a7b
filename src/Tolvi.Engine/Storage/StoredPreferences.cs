/*
 * Carries both dictionaries through JSON; a section absent from the file stays null.
 */
namespace Tolvi.Engine.Storage;

/// <summary>The preferences file's shape.</summary>
internal sealed class StoredPreferences
{
    public Dictionary<string, int>? Ints { get; set; }

    public Dictionary<string, string>? Strings { get; set; }
}
