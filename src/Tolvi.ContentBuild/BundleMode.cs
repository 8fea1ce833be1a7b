namespace Tolvi.ContentBuild;

/// <summary>Bundle granularity of a group.</summary>
public enum BundleMode
{
    /// <summary>One bundle for the whole group.</summary>
    Together,

    /// <summary>One bundle per asset.</summary>
    Separately,
}
