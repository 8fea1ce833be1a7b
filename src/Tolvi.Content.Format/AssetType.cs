namespace Tolvi.Content.Format;

/// <summary>What a content item is, as the catalogue records it; decides what it can be loaded as.</summary>
public enum AssetType
{
    /// <summary>Any file read as bytes or text (scripts, data texts, JSON).</summary>
    Text,

    /// <summary>A PNG or JPEG picture: a texture, or a sprite covering it.</summary>
    Image,

    /// <summary>A WAV, OGG or MP3 sound.</summary>
    Audio,

    /// <summary>A JSON data asset read into a registered type.</summary>
    Data,

    /// <summary>A template document (one root object).</summary>
    Template,

    /// <summary>A scene document.</summary>
    Scene,
}
