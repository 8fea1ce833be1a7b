/*
 * Checks two name-keyed configuration lists and the on-demand loading of the outline shader. The
 * list test writes small JSON assets, registers both list types, loads them through the content
 * system by way of Load, and then queries them. The shader test runs on the sample content and
 * removes the shader first, so that only the outline component can bring it back.
 */
using System.Numerics;
using Tolvi.Engine.Async;
using Tolvi.Engine.Diagnostics;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

[Collection(HostContentCollection.Name)]
public sealed class ElementConfigListTests
{
    [Fact]
    public async Task Both_lists_load_as_data_assets_and_answer_by_exact_name()
    {
        const string groups = """{ "groups": [ { "name": "config", "labels": ["Default"], "builtIn": true, "include": ["Assets/DataConfig/**"] } ] }""";
        // Both assets hold a duplicate name with a different second value, so the lookups below
        // also show that the first entry wins.
        var files = new Dictionary<string, object>
        {
            ["Assets/DataConfig/ElementNames.asset"] = """
                { "Configs": [ { "elementName": "wood", "resourceName": "wood_pr" }, { "elementName": "wood", "resourceName": "later" } ] }
                """,
            ["Assets/DataConfig/ElementUI.asset"] = """
                { "Configs": [ { "name": "wood_pr", "scale": 0.5, "offset": { "X": 1, "Y": 5 } }, { "name": "wood_pr", "scale": 2 } ] }
                """,
        };
        await using var fixture = await HostContentFixture.StartAsync(groups: groups, files: files, builtIn: true);
        ElementNameMapConfigList.Register();
        ElementUIConfigList.Register();
        var names = Load<ElementNameMapConfigList>(fixture, "Assets/DataConfig/ElementNames.asset");
        var display = Load<ElementUIConfigList>(fixture, "Assets/DataConfig/ElementUI.asset");

        Assert.Equal("wood_pr", names.GetResourceName("wood"));
        // Matching is case-sensitive, and a name without an entry comes back unchanged. A list
        // with nothing loaded into it does the same.
        Assert.Equal("Wood", names.GetResourceName("Wood"));
        Assert.Equal("stone", new ElementNameMapConfigList().GetResourceName("stone"));

        var entry = display.GetConfigByName("wood_pr")!;
        Assert.Equal((0.5f, new Vector2(1, 5)), (entry.scale, entry.offset));
        using var log = new LogCapture("piece config in ui not find:");
        // This list is keyed by resource name, so "wood" misses although "wood_pr" exists. A miss
        // gives null and a warning instead of falling back to the name.
        Assert.Null(display.GetConfigByName("wood"));
        Assert.Null(new ElementUIConfigList().GetConfigByName("x"));
        Assert.Equal([(LogLevel.Warning, "piece config in ui not find:wood"), (LogLevel.Warning, "piece config in ui not find:x")], log.Lines);
    }

    [Fact]
    public async Task The_sample_contents_outline_shader_is_installed_when_an_outline_first_needs_it()
    {
        await using var fixture = await HostContentFixture.StartAsync(source: HostContentFixture.SampleContent, builtIn: true);
        Tolvi.Content.ContentShader.Register();
        // Shader registrations are shared, so one left by earlier work would let the wait below
        // succeed without any loading.
        Engine.Rendering.Shaders.Unregister(UIOutline.ShaderName);
        var picture = new Engine.Core.SceneObject("Outlined", rectTransform: true);
        // The object stays inactive while it is put together, so that ShaderAsset is already set
        // when the outline is first activated.
        picture.SetActive(false);
        picture.AddComponent<Engine.UI.Image>();
        picture.AddComponent<UIOutline>().ShaderAsset = new Engine.Content.AssetReference("Assets/Shaders/UIOutline.asset");
        picture.SetActive(true);
        ContentTestKit.Until(() => Engine.Rendering.Shaders.TryGet(UIOutline.ShaderName, out _));
        Assert.True(Engine.Rendering.Shaders.TryGet(UIOutline.ShaderName, out var source));
        Assert.Contains("_OutlineColor", source.Fragment);
        Assert.Contains("vertexTexCoord2", source.Vertex);
        Engine.Core.EngineObject.DestroyImmediate(picture);
    }

    /// <summary>
    /// Waits for the operation to finish and checks its status before reading the result, so a
    /// failed load shows up as a wrong status and not as a null asset later on.
    /// </summary>
    private static T Load<T>(HostContentFixture fixture, string key) where T : class
    {
        var operation = fixture.System.LoadAsset<T>(key);
        ContentTestKit.Until(() => operation.IsDone);
        Assert.Equal(AsyncStatus.Succeeded, operation.Status);
        return operation.Result!;
    }
}
