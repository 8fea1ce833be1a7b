namespace Tolvi.Engine.Scenes;

/// <summary>Lets a document set a non-public field or property by its name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;
