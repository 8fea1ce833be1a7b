namespace Tolvi.Content;

/// <summary>A set of labels; see <see cref="AddressableManager"/> for the labels of each.</summary>
public enum AddressableKeyType
{
    /// <summary>"Lua", "Default", "MainToDownload", "Event".</summary>
    All = 0,

    /// <summary>"Lua", "Default": the content the game starts with.</summary>
    InPack = 1,

    /// <summary>"MainToDownload", "Event".</summary>
    ToDownload = 2,

    /// <summary>"Event".</summary>
    Event = 3,
}
