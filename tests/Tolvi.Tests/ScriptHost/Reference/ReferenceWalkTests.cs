/*
 * Runs walk.lua as a module in a script manager and checks that it gets through its steps in
 * order. The test prepares what the module needs (served content, a text model, a loopback server
 * and a refusing address), then calls walk.start and steps frames, each of which calls
 * walk.frame(). The module reports through its fields done, failure and steps, which the test
 * reads with Walk. As NetLibHelper is static, the constructor installs a separate client and
 * Dispose restores the shared one.
 */
using System.Net;
using System.Net.Sockets;
using NetLib;
using Tolvi.Engine.Core;
using Tolvi.Tests.Content;
using Tolvi.Tests.ScriptHost.Network;
using Tolvi.Text;

namespace Tolvi.Tests.ScriptHost.Reference;

/// <summary>
/// A module written only from the Lua API reference walks through what a game scripter does first —
/// JSON, network calls and their failures, both stores, the database, texts, digests and Base32, a
/// template — and checks each answer against what the reference promises.
/// </summary>
public sealed class ReferenceWalkTests : ScriptHostTest
{
    /// <summary>
    /// The include pattern covers Assets/UI/Walk.template.json, the one file the test adds.
    /// </summary>
    private const string Groups = """
        { "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "bundleMode": "together", "include": ["Assets/**"] } ] }
        """;

    /// <summary>
    /// Read from the test's output folder, so walk.lua has to be copied there by the build.
    /// </summary>
    private static readonly string WalkSource = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ScriptHost", "Reference", "walk.lua"));

    private readonly LoopbackHttpServer _http = new();

    public ReferenceWalkTests() => NetLibHelper.Client = new NetworkClient();

    public override void Dispose()
    {
        // Must run before Client is reassigned, so that it stops this test's client and not the
        // shared one.
        NetLibHelper.Shutdown();
        NetLibHelper.Client = NetworkClient.Instance;
        base.Dispose();
        _http.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public async Task A_module_written_from_the_reference_meets_no_surprise()
    {
        await using var content = await HostContentFixture.StartAsync(groups: Groups, builtIn: true, files: new()
        {
            ["Assets/UI/Walk.template.json"] = """{ "name": "Walk", "root": { "id": 1, "name": "Walk", "transform": { "LocalPosition": [0, 0, 0] } } }""",
        });
        var texts = new SceneObject("Texts").AddComponent<GameTextModel>();
        // LuaUpdate uses the global walk, which the next chunk sets; no frame may be stepped in
        // between, or it would index nil.
        NewManager(EntryWith("function LuaUpdate(dt) walk.frame() end")).Initialize(Content(("walk", WalkSource)));
        Lua.RunChunk("walk = require('walk')", "test");
        Lua.SetGlobal("base", _http.BaseUrl);
        Lua.SetGlobal("refused", RefusedUrl());
        Lua.SetGlobal("name", TestEnvironment.UniqueName("walk"));
        Lua.RunChunk("walk.start({ base = base, refused = refused }, name, 'Assets/UI/Walk.template.json')", "test");

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Walk<bool>("done") && Walk<string?>("failure") is null && DateTime.UtcNow < deadline)
        {
            Runtime.Step(0.05f);
            Thread.Sleep(5);
        }
        // Done before the assertions, so that a failing walk does not leave the object behind.
        EngineObject.DestroyImmediate(texts.SceneObject);
        // Joined in Lua so that a single string crosses to C#.
        Lua.RunChunk("stepsDone = table.concat(walk.steps, ' ')", "test");
        var steps = Lua.GetGlobal<string>("stepsDone");
        // Checked first, so that the module's own failure text is reported rather than a timeout.
        Assert.True(Walk<string?>("failure") is null, Walk<string?>("failure"));
        Assert.True(Walk<bool>("done"), "the walk did not finish in time; steps done: " + steps);
        // Pins both the set and the order of the seven steps; a new step in walk.lua has to be
        // added here.
        Assert.Equal("json network stores database texts security template", steps);
    }

    private T Walk<T>(string field)
    {
        // The table handle is released on each poll, after the field has been read.
        using var walk = Lua.GetGlobal<Tolvi.Lua.Handles.LuaTable>("walk");
        return walk.Get<T>(field);
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    private static string RefusedUrl()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is bound, and
        // stopping the listener makes connections to it fail.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
