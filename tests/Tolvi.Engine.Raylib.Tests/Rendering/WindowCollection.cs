namespace Tolvi.Engine.Raylib.Tests.Rendering;

/// <summary>
/// Tests of the one native window of the process and of raylib's other native state (audio device,
/// font loading): one at a time. Tests of our own translation layers run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
