namespace Tolvi.Tests;

/// <summary>The text cipher shares one cipher instance and is not reentrant: its users run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class TextCipherCollection
{
    public const string Name = "Text cipher";
}
