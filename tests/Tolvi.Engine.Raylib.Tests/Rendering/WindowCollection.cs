/*
 * Lets window test classes share one WindowFixture by naming this collection.
 */
namespace Tolvi.Engine.Raylib.Tests.Rendering;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
