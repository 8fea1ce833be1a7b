/*
 * Fails with the names of the classes in this test assembly that declare tests but no collection,
 * since xUnit by default runs such a class in parallel with the others.
 */
using System.Reflection;

namespace Tolvi.Desktop.Tests;

[Collection(nameof(TestCollectionTests))]
public sealed class TestCollectionTests
{
    [Fact]
    public void Every_test_class_names_its_collection()
    {
        // TheoryAttribute derives from FactAttribute, so theories match too.
        var unnamed = typeof(TestCollectionTests).Assembly.GetTypes()
            .Where(type => type.GetMethods().Any(method => method.GetCustomAttribute<FactAttribute>() is not null))
            .Where(type => type.GetCustomAttribute<CollectionAttribute>() is null)
            .Select(type => type.FullName)
            .ToList();

        Assert.True(unnamed.Count == 0, $"put these in [Collection(InProcessRunCollection.Name)], or in their own collection when they do not run the game in this process: {string.Join(", ", unnamed)}");
    }
}
