/*
 * Checks the loading of the resource lists into the shared ConfigMap and the lookup of entries
 * within one list. The loading tests start a fixture with built-in content and collect each result
 * call through Load; the lookup test needs no content and builds its list in memory.
 */
using Tolvi.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.TestKit;

namespace Tolvi.Tests.Content;

[Collection(HostContentCollection.Name)]
public sealed class DataResourceTests
{
    [Fact]
    public async Task The_sample_content_loads_all_six_lists_and_a_second_load_replaces_them()
    {
        await using var fixture = await HostContentFixture.StartAsync(source: HostContentFixture.SampleContent, builtIn: true);
        using var log = new LogCapture("DataResource loading");
        Assert.Equal([true], Load());
        // The log must name the lists in the order of ConfigNames, and the single true above comes
        // once for the whole set, not once for each list.
        Assert.Equal(DataResource.ConfigNames.Select(n => $"DataResource loading Assets/DataConfig/{n}.asset"), log.Lines.Select(l => l.Message));
        Assert.All(DataResource.ConfigNames, name => Assert.True(DataResource.ConfigMap.ContainsKey(name)));
        var scenes = DataResource.ConfigMap["SceneConfig"];
        Assert.Equal("Assets/Scenes/Demo.scene.json", scenes.GetConfig("Demo")!.assetReference!.AssetKey);

        // ConfigMap is static and still full from the first load; emptied here, it can reach six
        // again only through the second.
        DataResource.ConfigMap.Clear();
        Assert.Equal([true], Load());
        Assert.Equal(6, DataResource.ConfigMap.Count);
    }

    [Fact]
    public async Task Each_list_that_fails_reports_false_and_true_never_follows()
    {
        const string groups = """{ "groups": [ { "name": "config", "labels": ["Default"], "builtIn": true, "include": ["Assets/DataConfig/**"] } ] }""";
        var files = new Dictionary<string, object>();
        // The first two names get no file, so their loads fail and give one false each. The lists
        // that do load add no call of their own.
        foreach (var name in DataResource.ConfigNames.Skip(2))
            files[$"Assets/DataConfig/{name}.asset"] = """{ "resConfigList": [] }""";
        await using var fixture = await HostContentFixture.StartAsync(groups: groups, files: files, builtIn: true);
        Assert.Equal([false, false], Load());
    }

    [Fact]
    public void Entries_are_found_by_key_or_short_name_and_the_earlier_entry_wins()
    {
        // The first entry's short name is the second entry's key. Looking up "Assets/b.png" must
        // give the first, so position in the list decides, and a matching key does not go before a
        // matching short name.
        var list = new ResConfigList
        {
            resConfigList =
            [
                new ResConfig { shortName = "Assets/b.png", fileKey = "Assets/a.png" },
                new ResConfig { shortName = "b", fileKey = "Assets/b.png" },
            ],
        };
        Assert.Same(list.resConfigList[0], list.GetConfig("Assets/a.png"));
        Assert.Same(list.resConfigList[0], list.GetConfig("Assets/b.png"));
        Assert.Same(list.resConfigList[1], list.GetConfig("b"));
        using var log = new LogCapture("no config for:");
        Assert.Null(list.GetConfig("c"));
        Assert.Null(new ResConfigList().GetConfig("c"));
        Assert.Equal([(LogLevel.Warning, "no config for: c"), (LogLevel.Warning, "no config for: c")], log.Lines);
    }

    /// <summary>
    /// Returns each result call in order, so a test can check how many came as well as their
    /// values.
    /// </summary>
    private static List<bool> Load()
    {
        var results = new List<bool>();
        DataResource.LoadDataConfig(results.Add);
        // Enough frames for every load to complete, and for a stray later call to show.
        ContentTestKit.Until(() => results.Count > 0);
        for (var i = 0; i < 10; i++)
            Engine.Core.EngineRuntime.Current.Step(1f / 60f);
        return results;
    }
}
