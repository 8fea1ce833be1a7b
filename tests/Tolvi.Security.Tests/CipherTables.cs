namespace Tolvi.Security.Tests;

/// <summary>Tests that change or depend on the process-wide S-box table run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class CipherTables
{
    public const string Name = "Cipher tables";
}
