using System.Text;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Lua;
using Tolvi.ScriptHost;
using Tolvi.Security;

namespace Tolvi.Tests.ScriptHost;

/// <summary>
/// A fresh engine runtime and a script runtime fed with a small content: an entry script and
/// enciphered modules in a map, as the start-up flow hands them over. Scripts write to the journal
/// with note(text); host code may add lines to it too.
/// </summary>
[Collection(EngineRuntimeCollection.Name)]
public abstract class ScriptHostTest : IDisposable
{
    private const string JournalPrefix = "[journal] ";

    /// <summary>The entry script: every required global notes its call; components are made by their module's new(go).</summary>
    protected const string Entry = """
        function note(text) print("[journal] " .. text) end
        function Awake() note("Awake") end
        function Start() note("Start") end
        function LuaUpdate(dt) note(string.format("LuaUpdate %.2f", dt)) end
        function LuaFixedUpdate() note("LuaFixedUpdate") end
        function LuaOnApplicationFocus(focused) note("Focus " .. tostring(focused)) end
        function LuaOnApplicationPause(paused) note("Pause " .. tostring(paused)) end
        function LuaDestroy() note("LuaDestroy") end
        function CreateLuaComponentByName(go, typeName)
          note("create " .. go.Name)
          return require(typeName).new(go)
        end
        function HostCallLuaMethod(scriptName, funcName, argv)
          note("call " .. scriptName .. "|" .. funcName .. "|" .. table.concat(argv, ","))
        end
        """;

    /// <summary>A script component type that notes every lifecycle call with its object's name.</summary>
    protected const string Probe = """
        local Probe = {}
        Probe.__index = Probe
        function Probe.new(go) return setmetatable({ name = go.Name }, Probe) end
        for _, moment in ipairs({ "Awake", "Start", "OnEnable", "OnDisable", "UpdatePerSecond", "OnDestroy" }) do
          Probe[moment] = function(self) note(self.name .. " " .. moment) end
        end
        function Probe:Update(dt) note(string.format("%s Update %.2f", self.name, dt)) end
        return Probe
        """;

    /// <summary>A script component type with no functions at all.</summary>
    protected const string Bare = """
        return { new = function(go) return { name = go.Name } end }
        """;

    /// <summary>The entry script with more definitions after it (later ones replace the entry's).</summary>
    protected static string EntryWith(string more) => Entry + "\n" + more;

    /// <summary>The journal without the frame and fixed-step calls of the entry script.</summary>
    protected IEnumerable<string> Moments => Journal.Where(l => !l.StartsWith("LuaUpdate", StringComparison.Ordinal) && !l.StartsWith("LuaFixedUpdate", StringComparison.Ordinal));

    private readonly IDisposable _listener;
    private readonly List<(LogLevel Level, string Message)> _logLines = [];

    protected ScriptHostTest()
    {
        Runtime = TestEnvironment.NewRuntime();
        Runtime.MaximumDeltaTime = 10f;
        LuaManager.Instance = null;
        ScriptHostComponents.Register();
        Log.Enabled = true;
        _listener = Log.Listen((level, message) =>
        {
            if (message.StartsWith(JournalPrefix, StringComparison.Ordinal))
                Journal.Add(message[JournalPrefix.Length..]);
            else
            {
                lock (_logLines)
                    _logLines.Add((level, message));
            }
        });
    }

    protected EngineRuntime Runtime { get; }

    protected List<string> Journal { get; } = [];

    // Background threads (network, servers) log too: the lines are read as a copy.
    protected IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (_logLines)
                return [.. _logLines];
        }
    }

    protected IEnumerable<string> Errors => LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Enciphered script files by asset key, as the content gives them.</summary>
    protected static Dictionary<string, byte[]> Content(params (string Module, string Source)[] modules) =>
        modules.ToDictionary(m => LuaManager.ScriptKeyPrefix + m.Module.Replace('.', '/') + LuaManager.ScriptKeySuffix,
            m => Crypt.CryptBytes(Encoding.UTF8.GetBytes(m.Source))!);

    /// <summary>A manager on its own scene object with <paramref name="entry"/> as its entry script, not yet initialised.</summary>
    protected static LuaManager NewManager(string entry = Entry, string entryName = "main")
    {
        var manager = new SceneObject("LuaManager").AddComponent<LuaManager>();
        manager.LuaEntry = new TextAsset(Encoding.UTF8.GetBytes(entry), entryName);
        return manager;
    }

    /// <summary>A manager initialised with the probe module "comp.probe" and <paramref name="extra"/> modules.</summary>
    protected LuaManager StartScripts(params (string Module, string Source)[] extra)
    {
        var manager = NewManager();
        manager.Initialize(Content([("comp.probe", Probe), ("comp.bare", Bare), .. extra]));
        Journal.Clear();
        return manager;
    }

    protected LuaEnvironment Lua => LuaManager.Instance!.Environment!;

    /// <summary>Loads a scene document now (at the end of one frame) and clears the journal of the load frame's other lines.</summary>
    protected Scene LoadScene(string json)
    {
        var operation = SceneManager.LoadScene(SceneDocument.Parse(json, "Test.scene.json"));
        Runtime.Step(0.1f);
        Assert.True(operation.IsDone, "the scene did not load");
        return operation.Result!;
    }

    protected static LuaComponent ComponentOf(string objectName) => SceneManager.Find(objectName)!.GetComponent<LuaComponent>()!;

    public virtual void Dispose()
    {
        _listener.Dispose();
        if (LuaManager.Instance is { } manager && EngineObject.Exists(manager))
            EngineObject.DestroyImmediate(manager.SceneObject);
        LuaManager.Instance = null;
        GC.SuppressFinalize(this);
    }
}
