using System.Text;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Content;

/// <summary>A stored file read as-is: its raw bytes, and those bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
        : base(name)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is kept as a character).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes);

    public override string ToString() => Text;
}
