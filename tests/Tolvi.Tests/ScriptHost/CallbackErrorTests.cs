/*
 * Proves that an error raised by a Lua function the host calls back is logged with a traceback and
 * counted exactly once. FunctionTakers lists the bound members that accept a function, and Cases
 * gives each a Lua snippet that passes in a raising function and, where needed, a C# action that
 * makes the host call it. The test first checks that both lists agree, then runs the cases one by
 * one through the frame loop, and finally compares the raises counted in Lua with the reports and
 * log lines on the host. Start builds the scene objects, servers' addresses and globals that the
 * snippets use.
 */
using System.Numerics;
using NetLib;
using Tolvi.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Storage;
using Tolvi.Engine.UI;
using Tolvi.Lua.Binding;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Java;
using Tolvi.Platform.Login;
using Tolvi.Platform.Purchase;
using Tolvi.ScriptHost;
using Tolvi.ScriptHost.Bindings;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.Tests.Platform.Services;
using Tolvi.Tests.ScriptHost.Network;
using Tolvi.UI;

namespace Tolvi.Tests.ScriptHost;

/// <summary>
/// Every registered member that takes a script function, found from the registration, is handed one
/// that raises; wherever the host calls it, the error reaches the one funnel: logged with its Lua
/// traceback and counted once per raise.
/// </summary>
public sealed class CallbackErrorTests : ScriptHostTest
{
    /// <summary>
    /// Only the first group is built in. The second has to be downloaded, so that the download case
    /// has something to fetch and its progress callback gets called.
    /// </summary>
    private const string Groups = """
        { "groups": [
          { "name": "all", "labels": ["Default"], "builtIn": true, "bundleMode": "together", "include": ["Assets/Built/**"] },
          { "name": "later", "labels": ["MainToDownload"], "bundleMode": "together", "include": ["Assets/Later/**"] }
        ] }
        """;

    // In the entry's frame function, so that an error a callback raises into the calling script
    // (a network callback inside OnTick) ends there, as in the game.
    private const string FrameLoop = """
        function LuaUpdate(dt)
          NetLibHelper.OnTick()
          if pending then local p = pending; pending = nil; p() end
        end
        raised = {}
        -- One raising function per member, so that one called again later still counts as its own.
        function raiser(name)
          raised[name] = 0
          return function() raised[name] = raised[name] + 1; error("boom <" .. name .. ">") end
        end
        """;

    /// <summary>Members whose function the host never calls on this platform, with the reason.</summary>
    private static readonly Dictionary<string, string> NeverCalled = new()
    {
        ["NotificationManager.RequestAuthorization#callback"] = "the desktop asks for no authorization and never answers",
    };

    private readonly LoopbackHttpServer _http = new();
    private readonly UdpEchoServer _udp = new();
    /// <summary>
    /// Answers whatever path is asked for with a small valid PNG, so the picture case succeeds; the
    /// failing case asks the other HTTP server for a missing file.
    /// </summary>
    private readonly LoopbackServer _pictures = LoopbackServer.Start(context =>
    {
        context.Response.ContentType = "image/png";
        return context.Response.Body.WriteAsync(ContentTestKit.Png(4, 4)).AsTask();
    });
    /// <summary>
    /// Held in a field because the ad cases' triggers send their events through the same SDK object
    /// that Start installs.
    /// </summary>
    private readonly ScriptedAdSdk _ads = new();
    private readonly List<SceneObject> _objects = [];

    public CallbackErrorTests()
    {
        // The test gets a network client of its own, since Dispose shuts the client down; the
        // shared instance is put back afterwards.
        NetLibHelper.Client = new NetworkClient();
        Preferences.Open(TestEnvironment.PathOf(TestEnvironment.UniqueName("prefs") + ".json"));
    }

    public override void Dispose()
    {
        // The order matters here. The network is stopped and the unsolicited callback cleared
        // while the scripts still exist, so that no Lua function is called after the base class
        // has taken them down. The scene objects holding Lua listeners go before that too, and the
        // servers close last, when nothing uses them.
        NetLibHelper.Shutdown();
        NetLibHelper.SetUdpUnsolicitedCallback(null);
        NetLibHelper.Client = NetworkClient.Instance;
        _objects.ForEach(EngineObject.DestroyImmediate);
        // Process-wide leftovers of the cases: the picture loader and the flag a failed picture load sets.
        EngineObject.DestroyImmediate(LoadUrlImage.Instance.SceneObject);
        AddressableManager.bNeedAllRes = false;
        base.Dispose();
        _udp.Dispose();
        _pictures.Dispose();
        // Dispose cannot await, so the server's asynchronous shutdown is waited for here.
        _http.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>"Class.member#parameter" (or "Class.field") of every registered member that takes a script function.</summary>
    private static IEnumerable<string> FunctionTakers()
    {
        foreach (var c in HostBindings.All)
        {
            foreach (var m in c.Members)
            {
                // A field or property is taken as one key without a parameter name. Read-only ones
                // are passed over, because a script cannot assign a function to them.
                if (m.Kind is LuaMemberKind.Field or LuaMemberKind.Property)
                {
                    if (IsFunction(m.ValueType) && !m.IsReadOnly)
                        yield return $"{c.Name}.{m.Name}";
                    continue;
                }
                // Each function parameter gets its own key, so TryDownloadAsync yields two, for
                // downloadCallback and resultCallback. Overloads with the same parameter name
                // yield the same key more than once.
                foreach (var p in m.Parameters.Where(p => IsFunction(p.Type)))
                    yield return $"{c.Name}.{m.Name}#{p.Name}";
            }
        }
    }

    /// <summary>
    /// GetUnderlyingType returns null for a type that is not Nullable, and the type itself is then
    /// tested. A member without a value type arrives as null and is no function.
    /// </summary>
    private static bool IsFunction(Type? type) => type is not null && typeof(Delegate).IsAssignableFrom(Nullable.GetUnderlyingType(type) ?? type);

    /// <summary>What hands each member the raising function <c>boom</c> (Lua, run in a frame), and what then makes the host call it.</summary>
    private Dictionary<string, (string Lua, Action? Trigger)> Cases() => new()
    {
        ["CullingGroup.OnStateChanged"] = ("""
            group = CullingGroup.New()
            group:SetBoundingSpheres({ BoundingSphere.New(Vector3.New(0, 0, 0), 1) })
            group.OnStateChanged = boom
            """, null),
        ["Button.AddClickListener#listener"] = ("button:AddClickListener(boom)", () => Find<Button>("Button").OnClick.Invoke()),
        ["Toggle.AddValueChangedListener#listener"] = ("toggle:AddValueChangedListener(boom)", () => Find<Toggle>("Toggle").OnValueChanged.Invoke(true)),
        ["Slider.AddValueChangedListener#listener"] = ("slider:AddValueChangedListener(boom)", () => Find<Slider>("Slider").OnValueChanged.Invoke(0.5f)),
        ["InputField.AddValueChangedListener#listener"] = ("field:AddValueChangedListener(boom)", () => Find<InputField>("Field").OnValueChanged.Invoke("a")),
        ["InputField.AddEndEditListener#listener"] = ("field:AddEndEditListener(boom)", () => Find<InputField>("Field").OnEndEdit.Invoke("a")),
        ["InputField.AddSubmitListener#listener"] = ("field:AddSubmitListener(boom)", () => Find<InputField>("Field").OnSubmit.Invoke("a")),
        ["ScrollRect.AddValueChangedListener#listener"] = ("scroll:AddValueChangedListener(boom)", () => Find<ScrollRect>("Scroll").OnValueChanged.Invoke(Vector2.Zero)),
        ["LuaEventTrigger.OnLuaBeginDrag"] = ("trigger.OnLuaBeginDrag = boom", () => Pointer(EventExecution.BeginDrag)),
        ["LuaEventTrigger.OnLuaDrag"] = ("trigger.OnLuaDrag = boom", () => Pointer(EventExecution.Drag)),
        ["LuaEventTrigger.OnLuaEndDrag"] = ("trigger.OnLuaEndDrag = boom", () => Pointer(EventExecution.EndDrag)),
        ["LuaEventTrigger.OnLuaPointerClick"] = ("trigger.OnLuaPointerClick = boom", () => Pointer(EventExecution.PointerClick)),
        ["LuaEventTrigger.OnLuaPointerDown"] = ("trigger.OnLuaPointerDown = boom", () => Pointer<IPointerDownHandler>(null)),
        ["LuaEventTrigger.OnLuaPointerExit"] = ("trigger.OnLuaPointerExit = boom", () => Pointer(EventExecution.PointerExit)),
        ["LuaEventTrigger.OnLuaPointerUp"] = ("trigger.OnLuaPointerUp = boom", () => Pointer(EventExecution.PointerUp)),
        ["LuaEventTrigger.OnLuaScroll"] = ("trigger.OnLuaScroll = boom", () => Pointer(EventExecution.Scroll)),
        ["AddressableLoader.LoadTemplate#callback"] = ("AddressableLoader.LoadTemplate('Built/Panel.template.json', nil, nil, Vector3.New(0, 0, 0), Quaternion.Identity, boom)", null),
        ["AddressableLoader.LoadTemplateAsset#callback"] = ("AddressableLoader.LoadTemplateAsset('Built/Panel.template.json', nil, boom)", null),
        ["AddressableLoader.LoadScene#callback"] = ("AddressableLoader.LoadScene(room, LoadSceneMode.Additive, boom)", null),
        ["AddressableLoader.LoadText#callback"] = ("AddressableLoader.LoadText('Built/hello.txt', nil, boom)", null),
        ["AddressableLoader.LoadSprite#callback"] = ("AddressableLoader.LoadSprite('Built/Icon.png', nil, boom)", null),
        ["AddressableLoader.LoadAudioClip#callback"] = ("AddressableLoader.LoadAudioClip('Built/click.wav', nil, boom)", null),
        ["AddressableManager.TryDownloadAsync#downloadCallback"] = ("AddressableManager.Instance:TryDownloadAsync(AddressableKeyType.ToDownload, nil, boom, false)", null),
        ["AddressableManager.TryDownloadAsync#resultCallback"] = ("AddressableManager.Instance:TryDownloadAsync(AddressableKeyType.InPack, boom, nil, false)", null),
        ["AddressableManager.GetDownloadSizeAsync#callback"] = ("AddressableManager.Instance:GetDownloadSizeAsync(AddressableKeyType.All, boom)", null),
        ["DataResource.LoadDataConfig#callback"] = ("DataResource.LoadDataConfig(boom)", null),
        ["CDNLoader.LoadText#callback"] = ("CDNLoader.LoadText('none.json', boom)", null),
        ["EaseSlider.consistencyCallback"] = ("ease:SetValue(0.5); ease.consistencyCallback = boom", null),
        ["BezierMove2D.MoveTo#arrive"] = ("mover:MoveTo(BezierConfig.New(), 0, boom)", null),
        ["MultipleCullGroupController.Apply#callback"] = ("cull:AddBoundingSphere(0, 0, 0); cull:Apply(boom)", null),
        ["ElementInUI.Init#complete"] = ("element:Init('lost', false, boom)", null),
        ["LoadUrlImage.LoadSprite#callback"] = ("LoadUrlImage.Instance:LoadSprite(picture, boom)", null),
        ["LoadUrlImage.LoadSprite#failed"] = ("LoadUrlImage.Instance:LoadSprite(base .. 'missing.png', nil, boom)", null),
        ["SDKManager.LuaOnLogin#handler"] = ("SDKManager.Instance:add_LuaOnLogin(boom); LoginClient.Instance:Login('')", null),
        ["SDKManager.LuaOnAdReady#handler"] = ("SDKManager.Instance:add_LuaOnAdReady(boom)", () => _ads.Send("ready")),
        ["SDKManager.LuaOnAdClose#handler"] = ("SDKManager.Instance:add_LuaOnAdClose(boom)", () => _ads.Send("closed")),
        ["SDKManager.LuaOnPurchased#handler"] = ("SDKManager.Instance:add_LuaOnPurchased(boom); SDKManager.Instance.purchaseClient:Purchase('nothing')", null),
        ["SDKManager.LuaOnPurchaseUpdated#handler"] = ("SDKManager.Instance:add_LuaOnPurchaseUpdated(boom); SDKManager.Instance.purchaseClient:Init('[]')", null),
        ["SQLiteDatabase.Transaction#function"] = ("SQLiteDatabase.Create(dbName):Transaction(boom)", null),
        ["HttpRequestCtx.SetCallback#callback"] = ("local c = NetLibHelper.CreateHttpRequest(base .. 'hello', 'GET'); c:SetCallback(boom); c:Send()", null),
        ["NetLibHelper.SetCallback#callback"] = ("local c = NetLibHelper.CreateHttpRequest(base .. 'hello', 'GET'); NetLibHelper.SetCallback(c, boom); c:Send()", null),
        ["NetLibHelper.SetUdpCallback#callback"] = ("local c = NetLibHelper.CreateUdpRequest(udpUrl, ''); c.Datagrams = BufferBlock.New(string.pack('<I8', c.MessageId)); NetLibHelper.SetUdpCallback(c, boom); c:Send()", null),
        ["NetLibHelper.SetUdpUnsolicitedCallback#callback"] = ("""
            NetLibHelper.SetUdpUnsolicitedCallback(boom)
            local c = NetLibHelper.CreateUdpRequest(udpUrl, '')
            c.Datagrams = BufferBlock.New(string.pack('<I8B', c.MessageId, 1))
            NetLibHelper.SetUdpCallback(c, function() end)
            c:Send()
            """, null),
        ["NotificationManager.RequestAuthorization#callback"] = ("NotificationManager.Instance:RequestAuthorization(boom)", null),
        ["TweenHandle.OnComplete#callback"] = ("Tweens.Scale(spinner.Transform, 2, 0.01):OnComplete(boom)", null),
        ["TweenSequence.AppendCallback#callback"] = ("Tweens.Sequence():AppendCallback(boom)", null),
        ["TweenSequence.InsertCallback#callback"] = ("Tweens.Sequence():InsertCallback(0.01, boom)", null),
        ["TweenSequence.OnComplete#callback"] = ("Tweens.Sequence():AppendInterval(0.01):OnComplete(boom)", null),
        ["Timers.Delay#callback"] = ("Timers.Delay(0, boom)", null),
        ["Timers.Repeat#callback"] = ("Timers.Repeat(0, boom, 1)", null),
    };

    [Fact]
    public async Task An_error_in_any_function_the_host_calls_back_is_logged_with_its_traceback_and_counted_once()
    {
        // The files match the paths the case snippets load: a template, a scene, a text, a sprite
        // and a sound in the built-in group, and 300,000 bytes of noise in the group to be
        // downloaded.
        await using var content = await HostContentFixture.StartAsync(groups: Groups, builtIn: true, files: new()
        {
            ["Assets/Built/Panel.template.json"] = """{ "name": "Panel", "root": { "id": 1, "name": "Panel", "transform": { "LocalPosition": [0, 0, 0] } } }""",
            ["Assets/Built/Room.scene.json"] = """{ "name": "Room", "objects": [ { "id": 1, "name": "Floor" } ] }""",
            ["Assets/Built/hello.txt"] = "hello",
            ["Assets/Built/Icon.png"] = ContentTestKit.Png(4, 4),
            ["Assets/Built/click.wav"] = WavFile.Silence(0.1f),
            ["Assets/Later/more.bin"] = ContentTestKit.Noise(300_000, 3),
        });
        var cases = Cases();
        // The comparison runs both ways. A newly registered member that takes a function fails the
        // test until it has a case, and a case whose member was renamed or removed fails it as
        // well.
        var missing = FunctionTakers().Distinct().Except(cases.Keys).ToList();
        var stale = cases.Keys.Except(FunctionTakers()).ToList();
        Assert.True(missing.Count == 0 && stale.Count == 0,
            $"members that take a script function and have no case here: {string.Join(", ", missing)}; cases of no such member: {string.Join(", ", stale)}");
        Start();

        var reports = new List<string>();
        Runtime.CallbackErrorReported += reports.Add;
        // The counter is process-wide and may already be above zero, so only its growth is
        // compared at the end.
        var countBefore = CallbackErrors.Count;
        // Functions handed over by earlier cases are not taken away again. The one set for
        // OnLuaPointerDown, for example, can raise again at each press that a later pointer case
        // sends, so raises are counted per name and may exceed one.
        foreach (var (name, (lua, trigger)) in cases)
        {
            // The chunk below reads this global as it runs, so it has to be set first.
            Lua.SetGlobal("name", name);
            // The snippet is wrapped in a function stored in pending, which LuaUpdate runs once in
            // the next frame. The raising function is a local captured by it, so the next case's
            // chunk cannot replace it.
            Lua.RunChunk($"local boom = raiser(name)\npending = function()\n{lua}\nend", "case");
            Runtime.Step(1f / 60f);
            // The trigger comes after the step, because only then has the snippet attached its
            // function.
            trigger?.Invoke();
            // An expected callback gets up to 10 seconds, but the loop ends at the first raise.
            // For a member that is never called the full half second passes, which gives an
            // unexpected call the time to show itself.
            var deadline = DateTime.UtcNow.AddSeconds(NeverCalled.ContainsKey(name) ? 0.5 : 10);
            while (Raised(name) == 0 && DateTime.UtcNow < deadline)
            {
                // Frames move loads, tweens, timers and network callbacks along, and the short
                // sleep leaves time for servers and background work between them.
                Runtime.Step(1f / 60f);
                Thread.Sleep(2);
            }
        }
        // A few more frames let callbacks that are still under way finish before the numbers are
        // compared.
        for (var i = 0; i < 3; i++)
            Runtime.Step(1f / 60f);

        var faults = new List<string>();
        foreach (var name in cases.Keys)
        {
            // The name is searched together with its angle brackets, so a name that is the
            // beginning of another cannot match it.
            var (raised, reported) = (Raised(name), reports.Count(r => r.Contains($"boom <{name}>", StringComparison.Ordinal)));
            var logged = Errors.Any(e => e.Contains($"boom <{name}>", StringComparison.Ordinal) && e.Contains("stack traceback:", StringComparison.Ordinal));
            // The conditional splits two rules. A never-called member is at fault if it raised at
            // all; the others are at fault if they did not raise, if reports and raises differ, or
            // if no logged error has the traceback. Raised 2 and reported 2 passes, while raised 2
            // and reported 1 fails.
            if (NeverCalled.ContainsKey(name) ? raised != 0 : raised == 0 || reported != raised || !logged)
                faults.Add($"{name}: raised {raised}, reported {reported}, logged with traceback {logged}");
        }
        // Errors without the boom text come from the snippets or the set-up themselves, and are
        // added because they usually explain why a function was not reached.
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\nerrors of the cases themselves:\n" + string.Join("\n", Errors.Where(e => !e.Contains("boom <", StringComparison.Ordinal))));
        // The growth of the counter must equal all reports, including those that belong to no
        // case, so an error counted without a report, or reported without a count, is caught here.
        Assert.Equal(reports.Count, CallbackErrors.Count - countBefore);
    }

    // After the content is up: its set-up applies the build configuration, which chooses the services.
    private void Start()
    {
        // The services are swapped before the manager starts, so that the scripts and the hub meet
        // these and not the ones the configuration chose.
        FacebookManager.Sdk = new ScriptedLoginSdk();
        AdManager.Sdk = _ads;
        PurchaseClient.Use(null);
        JavaBridge.BillingClient.Reset();
        // The entry script defines LuaUpdate and the raised table, which the cases and Raised
        // depend on, so it must be running before the globals below are set.
        var manager = NewManager(EntryWith(FrameLoop));
        manager.Initialize(Content());
        // The culling cases need a main camera. Their bounding spheres lie at the origin, 10 units
        // from it along z.
        var camera = Add(new SceneObject("Camera") { Tag = MainCamera.Tag });
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5;
        Lua.SetGlobal("button", Add(new SceneObject("Button", rectTransform: true)).AddComponent<Button>());
        Lua.SetGlobal("toggle", Add(new SceneObject("Toggle", rectTransform: true)).AddComponent<Toggle>());
        Lua.SetGlobal("slider", Add(new SceneObject("Slider", rectTransform: true)).AddComponent<Slider>());
        Lua.SetGlobal("field", Add(new SceneObject("Field", rectTransform: true)).AddComponent<InputField>());
        Lua.SetGlobal("scroll", Add(new SceneObject("Scroll", rectTransform: true)).AddComponent<ScrollRect>());
        Lua.SetGlobal("trigger", Add(new SceneObject("Trigger", rectTransform: true)).AddComponent<LuaEventTrigger>());
        var bar = Add(new SceneObject("Bar", rectTransform: true));
        // The plain slider goes on first, so that EaseSlider finds one on its object when it is
        // added.
        bar.AddComponent<Slider>();
        Lua.SetGlobal("ease", bar.AddComponent<EaseSlider>());
        Lua.SetGlobal("mover", Add(new SceneObject("Mover")).AddComponent<BezierMove2D>());
        Lua.SetGlobal("spinner", Add(new SceneObject("Spinner")));
        Lua.SetGlobal("cull", Add(new SceneObject("Cull")).AddComponent<MultipleCullGroupController>());
        var slot = Add(new SceneObject("Slot", rectTransform: true));
        var element = slot.AddComponent<ElementInUI>();
        element.content = slot.AddComponent<Image>();
        // The configured file is not among the content files. The completion callback is expected
        // to run even though the image cannot be loaded.
        element.ImageConfigList = new ResConfigList { resConfigList = [new ResConfig { shortName = "lost", fileKey = "Assets/Built/lost.png" }] };
        Lua.SetGlobal("element", element);
        // The pattern matches both a missing instance and one whose object has been destroyed, so
        // a manager is added only when no living one exists.
        if (AddressableManager.Instance is not { IsAlive: true })
            Add(new SceneObject("AddressableManager")).AddComponent<AddressableManager>();
        Lua.SetGlobal("room", new AssetReference("Assets/Built/Room.scene.json"));
        Lua.SetGlobal("picture", new Uri(_pictures.BaseUrl, "p.png").AbsoluteUri);
        Lua.SetGlobal("base", _http.BaseUrl);
        Lua.SetGlobal("udpUrl", _udp.Url);
        // A unique name keeps the transaction case from opening a database left by another run.
        Lua.SetGlobal("dbName", TestEnvironment.UniqueName("callbacks") + ".db");
        // The message id is set to 8 bytes from offset 0, which is where the UDP snippets put it
        // with string.pack('<I8', ...). The echoed datagram can thus be matched to its request.
        Lua.RunChunk("NetLibHelper.SetUdpMessageId(0, 8, true); NetLibHelper.Startup(1000, false)", "setup");
    }

    private long Raised(string name)
    {
        // The table handle is released after each read, since the waiting loop calls this every
        // few milliseconds. A name that has no entry yet counts as 0.
        using var raised = Lua.GetGlobal<Tolvi.Lua.Handles.LuaTable>("raised");
        return raised.Get<long?>(name) ?? 0;
    }

    private SceneObject Add(SceneObject o)
    {
        // Registers the object for Dispose and returns it, so that a component can be added in the
        // same expression.
        _objects.Add(o);
        return o;
    }

    /// <summary>
    /// The lookup happens when a trigger runs, not when the cases are built, because Start creates
    /// the objects only later. A missing object or component is not reported by name; it ends in a
    /// null reference.
    /// </summary>
    private static T Find<T>(string name) where T : Component => Engine.Scenes.SceneManager.Find(name)!.GetComponent<T>()!;

    /// <summary>A press on the trigger, then <paramref name="then"/> and the release, as the event system delivers them.</summary>
    private static void Pointer<T>(EventFunction<T>? then) where T : class, IEventSystemHandler
    {
        var target = Engine.Scenes.SceneManager.Find("Trigger")!;
        // One event object is used for the press, the event and the release, so that the handlers
        // see them as a single gesture.
        var data = new PointerEventData(null);
        EventExecution.Execute(target, data, EventExecution.PointerDown);
        // The pointer-down case passes null, since the press above is already its event. A drag
        // case thus sends press, drag and release, and this one press and release.
        if (then is not null)
            EventExecution.Execute(target, data, then);
        // When the event under test is the release itself it has just been sent, and sending it
        // again would raise twice for one gesture.
        if (typeof(T) != typeof(IPointerUpHandler))
            EventExecution.Execute(target, data, EventExecution.PointerUp);
    }

}
