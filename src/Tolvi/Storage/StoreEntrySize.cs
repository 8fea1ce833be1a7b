namespace Tolvi.Storage;

/// <summary>About the memory one entry of a string store takes: two bytes a character and a few dozen for the entry.</summary>
internal static class StoreEntrySize
{
    public static long Of(string key, string? value) => 48 + 2L * (key.Length + (value?.Length ?? 0));
}
