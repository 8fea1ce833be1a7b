namespace Tolvi.Content.Format;

/// <summary>One bundle of a catalogue: its file name, size in bytes and SHA-256 (64 lower-case hex digits).</summary>
public sealed record CatalogueBundle(string Name, long Size, string Sha256, bool BuiltIn);
