namespace NetLib;

/// <summary>How a configured base URL turns into candidate addresses.</summary>
public enum WorkingMode
{
    /// <summary>Only the base URL itself, its host name left to the platform.</summary>
    Basic = 0,
    /// <summary>Only the addresses the library resolves for the host.</summary>
    Standard = 1,
    /// <summary>Both the base URL itself and the resolved addresses.</summary>
    Enhanced = 2,
}
