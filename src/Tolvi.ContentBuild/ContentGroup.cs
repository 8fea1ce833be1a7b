namespace Tolvi.ContentBuild;

/// <summary>One group of the groups file: which files it takes, the labels they get, where they ship and how they are bundled.</summary>
public sealed record ContentGroup(string Name, IReadOnlyList<string> Labels, bool BuiltIn, BundleMode Mode, IReadOnlyList<string> Include);
