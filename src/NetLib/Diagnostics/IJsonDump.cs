namespace NetLib;

/// <summary>Something that describes itself as one JSON text.</summary>
public interface IJsonDump
{
    /// <summary>The JSON text, without spaces.</summary>
    string ToJson();
}
