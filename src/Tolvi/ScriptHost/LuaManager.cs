using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Timing;
using Tolvi.Engine.Tweening;
using Tolvi.Lua;
using Tolvi.Lua.Handles;
using Tolvi.Lua.Json;
using Tolvi.ScriptHost.Bindings;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.ScriptHost;

/// <summary>
/// Owns the one Lua environment and drives the scripts: the entry script's globals every frame,
/// every fixed step, once a second, on focus, pause and quit, and at shutdown.
/// </summary>
/// <remarks>
/// The newest manager wins: on creation it destroys an older one's scene object, and it survives
/// scene loads itself. The start-up flow hands it the enciphered script files through
/// <see cref="Initialize"/>. The shutdown steps run when the manager is disabled (also before it is
/// destroyed) and when the application quits.
/// </remarks>
public sealed class LuaManager : Behaviour
{
    /// <summary>Asset keys of script files: this prefix, the module path with "/" between its parts, <see cref="ScriptKeySuffix"/>.</summary>
    public const string ScriptKeyPrefix = "Assets/Scripts/Lua/";

    public const string ScriptKeySuffix = ".lua.bytes";

    /// <summary>The scene in which modules come from the bridge's own loaders, not from the content.</summary>
    public const string MapEditorSceneName = "MapEditor";

    /// <summary>The globals the entry script must define as functions; <see cref="Initialize"/> refuses an entry script that lacks one.</summary>
    public static readonly IReadOnlyList<string> RequiredGlobals =
        ["LuaUpdate", "LuaFixedUpdate", "LuaDestroy", "LuaOnApplicationFocus", "LuaOnApplicationPause", "CreateLuaComponentByName", "Awake", "Start"];

    private const string DispatcherGlobal = "HostCallLuaMethod";

    /// <summary>Begins each line that <c>print</c> writes to the standard output of a test-mode run without the log.</summary>
    public const string PrintPrefix = "[print] ";

    private LuaEnvironment? _luaEnvironment;
    private Dictionary<string, byte[]> m_luaAssetsMap = [];
    private float m_fDt = 1f;
    private readonly Dictionary<string, LuaAction<string, string, object?[]>> _cacheCallLuaFuncDic = [];
    private readonly List<Action> m_rgUpdatePerSecondActions = [];
    private readonly List<Action> _passBuffer = [];
    private ContentSystem? _content;

    private LuaAction<float>? _luaUpdate;
    private LuaAction? _luaFixedUpdate;
    private LuaAction? _luaDestroy;
    private LuaAction<bool>? _luaOnApplicationFocus;
    private LuaAction<bool>? _luaOnApplicationPause;
    private LuaFunc<SceneObject, string, LuaTable>? _createLuaComponentByName;

    /// <summary>The current manager.</summary>
    public static LuaManager? Instance { get => Run.Instance; set => Run.Instance = value; }

    /// <summary>The databases this manager's scripts opened.</summary>
    internal ScriptDatabases Databases { get; } = new();

    /// <summary>The entry script, plain Lua source; its name is the chunk name.</summary>
    public TextAsset? LuaEntry { get; set; }

    /// <summary>True between a successful <see cref="Initialize"/> and the shutdown steps.</summary>
    public bool Initialized { get; private set; }

    /// <summary>What the scripts may spend; those of the build configuration unless set before <see cref="Initialize"/>.</summary>
    public LuaLimits Limits { get; set; } = ScriptLimits.Configured;

    /// <summary>The environment, for host code that needs to look into the scripts (tests, the debugging aid).</summary>
    internal LuaEnvironment? Environment => _luaEnvironment;

    /// <summary>Bytes the scripts' values hold now; 0 without an environment.</summary>
    public long ScriptMemoryBytes => _luaEnvironment?.MemoryInUse ?? 0;

    /// <summary>
    /// Creates the environment, runs the entry script and calls its "Awake" and "Start".
    /// <paramref name="luaAssetsMap"/> maps asset keys to enciphered script files; it is kept, not copied,
    /// and each file is deciphered afresh whenever a script requires it.
    /// </summary>
    /// <exception cref="LuaScriptException">The entry script failed, or lacks one of the <see cref="RequiredGlobals"/>; the manager stays uninitialised.</exception>
    public void Initialize(Dictionary<string, byte[]> luaAssetsMap)
    {
        ArgumentNullException.ThrowIfNull(luaAssetsMap);
        if (Initialized)
            throw new InvalidOperationException("[LuaManager] already initialised");
        var entry = LuaEntry ?? throw new InvalidOperationException("[LuaManager] no entry script is set");
        Log.Info("[LuaManager]Initialize");
        m_luaAssetsMap = luaAssetsMap;
        _luaEnvironment?.Dispose();
        var env = CreateEnvironment(Limits);
        _luaEnvironment = env;
        if (SceneManager.ActiveSceneName != MapEditorSceneName)
        {
            env.AddLoader(CustomLoaderMethod);
            env.SourceFileOf = ContentSourceFile;
        }
        else
        {
            var folder = ScriptLimits.ConfiguredMapEditorFolder;
            env.AddLoader(LuaFolderLoader.For(folder));
            env.SourceFileOf = module => LuaFolderLoader.FileOf(folder, module);
        }

        env.RunChunk(entry.Bytes, entry.Name);
        RequireGlobals(env, entry.Name);
        _luaUpdate = env.GetGlobal<LuaAction<float>>("LuaUpdate");
        _luaFixedUpdate = env.GetGlobal<LuaAction>("LuaFixedUpdate");
        _luaDestroy = env.GetGlobal<LuaAction>("LuaDestroy");
        _luaOnApplicationFocus = env.GetGlobal<LuaAction<bool>>("LuaOnApplicationFocus");
        _luaOnApplicationPause = env.GetGlobal<LuaAction<bool>>("LuaOnApplicationPause");
        _createLuaComponentByName = env.GetGlobal<LuaFunc<SceneObject, string, LuaTable>>("CreateLuaComponentByName");
        Initialized = true;
        _content = ContentSystem.Current;
        if (_content is not null)
            _content.Switching += Databases.KeepCopies;

        using (var awake = env.GetGlobal<LuaAction>("Awake"))
            awake.Invoke();
        using (var start = env.GetGlobal<LuaAction>("Start"))
            start.Invoke();
    }

    /// <summary>
    /// A Lua environment as the game's scripts see it: every host class registered, the JSON module
    /// as the global <c>json</c>, printing into the log. No module loader is installed yet.
    /// </summary>
    public static LuaEnvironment CreateEnvironment(LuaLimits limits)
    {
        var env = new LuaEnvironment(limits)
        {
            IsAbsent = static o => o is EngineObject e && !e.IsAlive,
            Log = LogFromLua,
            IsLogged = static _ => Log.Enabled,
            ResolveFile = ScriptPaths.Resolve,
        };
        try
        {
            foreach (var binding in HostBindings.All)
                env.Register(binding);
            env.AddBuiltinModule(LuaJson.ModuleName, LuaJson.Module);
            env.RunChunk("json = require 'rapidjson'", "chunk");
            return env;
        }
        catch
        {
            env.Dispose();
            throw;
        }
    }

    /// <summary>Calls the script global "CreateLuaComponentByName"; null while not initialised or when the script gives no table.</summary>
    public LuaTable? CreateLuaComponentByName(SceneObject sceneObject, string typeName) =>
        _createLuaComponentByName?.Invoke(sceneObject, typeName);

    /// <summary>
    /// The module loader installed into the environment: the deciphered script file of module
    /// <paramref name="fileName"/> ("ui.main" is "Assets/Scripts/Lua/ui/main.lua.bytes"), or null when
    /// the content has none, so that the bridge tries its other loaders. The name is left as required.
    /// </summary>
    public byte[]? CustomLoaderMethod(ref string fileName)
    {
        var key = ScriptKeyPrefix + fileName.Replace('.', '/') + ScriptKeySuffix;
        return m_luaAssetsMap.TryGetValue(key, out var enciphered) ? Crypt.CryptBytes(enciphered) : null;
    }

    /// <summary>
    /// The file in the content source that module <paramref name="module"/> of the content was built
    /// from ("ui.main" is "Assets/Scripts/Lua/ui/main.lua"), which error locations name; null for modules from elsewhere.
    /// </summary>
    public string? ContentSourceFile(string module)
    {
        var path = module.Replace('.', '/');
        return m_luaAssetsMap.ContainsKey(ScriptKeyPrefix + path + ScriptKeySuffix) ? ScriptKeyPrefix + path + ".lua" : null;
    }

    /// <summary>Calls the script dispatcher, the global "HostCallLuaMethod", with the three values.</summary>
    public void HostCallLuaMethod(string scriptName, string funcName, object?[] argv)
    {
        var key = scriptName + funcName;
        if (!_cacheCallLuaFuncDic.TryGetValue(key, out var dispatcher))
        {
            if (_luaEnvironment is null)
            {
                Log.Error($"[LuaManager] HostCallLuaMethod {scriptName}.{funcName}: the scripts have not been started");
                return;
            }
            dispatcher = _luaEnvironment.GetGlobal<LuaAction<string, string, object?[]>>(DispatcherGlobal);
            if (dispatcher is null)
            {
                Log.Error($"[LuaManager] HostCallLuaMethod {scriptName}.{funcName}: the entry script defines no global function {DispatcherGlobal}");
                return;
            }
            _cacheCallLuaFuncDic[key] = dispatcher;
        }
        dispatcher.Invoke(scriptName, funcName, argv);
    }

    /// <summary>Adds a callback to the once-a-second list; the same callback may be added twice.</summary>
    public void RegisterUpdatePerSecond(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_rgUpdatePerSecondActions.Add(callback);
    }

    /// <summary>Removes the first entry equal to <paramref name="callback"/> (same target object and same method).</summary>
    public void UnregisterUpdatePerSecond(Action callback) => m_rgUpdatePerSecondActions.Remove(callback);

    protected override void Awake()
    {
        if (EngineObject.Exists(Instance) && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(Instance!.SceneObject);
            Instance = null;
        }
        SceneManager.DontDestroyOnLoad(SceneObject);
        Instance = this;
    }

    protected override void Update()
    {
        if (!Initialized)
            return;
        var dt = Time.DeltaTime;
        _luaEnvironment!.Tick();
        _luaUpdate!.Invoke(dt);
        m_fDt += dt;
        if (m_fDt > 1f)
        {
            m_fDt -= 1f;
            RunUpdatePerSecond();
        }
    }

    protected override void FixedUpdate()
    {
        if (Initialized)
            _luaFixedUpdate!.Invoke();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (Initialized)
            _luaOnApplicationFocus!.Invoke(focused);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Initialized)
            _luaOnApplicationPause!.Invoke(paused);
    }

    // Quitting counts as a pause; the shutdown steps follow when the quit sequence disables this manager.
    protected override void OnApplicationQuit()
    {
        if (Initialized)
            _luaOnApplicationPause!.Invoke(true);
    }

    protected override void OnDisable()
    {
        if (Initialized)
            Shutdown();
    }

    // Unlike a manager still initialised, one that has shut down has no further use for its
    // environment either: nothing can reach the scripts once the manager is gone.
    protected override void OnDestroy()
    {
        _luaEnvironment?.Dispose();
        _luaEnvironment = null;
        _cacheCallLuaFuncDic.Clear();
    }

    private void RunUpdatePerSecond()
    {
        // A copy, so that registrations and removals made during the pass count from the next one.
        _passBuffer.AddRange(m_rgUpdatePerSecondActions);
        try
        {
            foreach (var callback in _passBuffer)
                callback();
        }
        finally
        {
            _passBuffer.Clear();
        }
    }

    private void Shutdown()
    {
        try
        {
            foreach (var disposable in SceneManager.FindObjectsOfType<DisposableBehaviour>(includeInactive: true))
                disposable.LuaDispose();
            foreach (var trigger in SceneManager.FindObjectsOfType<LuaEventTrigger>(includeInactive: true))
                trigger.ClearLuaEvent();
            Tweens.KillAll();
            Timers.CancelAll();
            _luaDestroy!.Invoke();
        }
        finally
        {
            Initialized = false;
            // The end of a play: what the scripts saved is copied and closed before anything else can touch it.
            if (_content is not null)
                _content.Switching -= Databases.KeepCopies;
            _content = null;
            Databases.CloseAll();
            _luaUpdate?.Dispose();
            _luaFixedUpdate?.Dispose();
            _luaDestroy?.Dispose();
            _luaOnApplicationFocus?.Dispose();
            _luaOnApplicationPause?.Dispose();
            _createLuaComponentByName?.Dispose();
            _luaUpdate = null;
            _luaFixedUpdate = null;
            _luaDestroy = null;
            _luaOnApplicationFocus = null;
            _luaOnApplicationPause = null;
            _createLuaComponentByName = null;
        }
    }

    /// <summary>Refuses an entry script that leaves one of the required globals undefined or not a function.</summary>
    private static void RequireGlobals(LuaEnvironment env, string chunkName)
    {
        var faults = new List<string>();
        foreach (var name in RequiredGlobals)
        {
            var value = env.GetGlobal<object?>(name);
            if (value is not LuaFunction)
                faults.Add(value is null ? name + " (not defined)" : $"{name} (a {Describe(value)}, not a function)");
            (value as IDisposable)?.Dispose();
        }
        if (faults.Count == 0)
            return;
        var message = $"[LuaManager] the entry script '{chunkName}' must define the global functions: {string.Join(", ", faults)}";
        Log.Error(message);
        throw new LuaScriptException(chunkName, message, null);
    }

    private static string Describe(object value) => value switch
    {
        bool => "boolean",
        long or double => "number",
        string => "string",
        LuaTable => "table",
        _ => value.GetType().Name,
    };

    private static void LogFromLua(LuaLogLevel level, string message)
    {
        switch (level)
        {
            case LuaLogLevel.Warning:
                Log.Warning(message);
                break;
            case LuaLogLevel.Error:
                Log.Error(message);
                break;
            default:
                if (Log.Enabled)
                    Log.Info(message);
                // A development run without the log still shows what the scripts print, on its console.
                else if (ProjectConfig.IS_TEST_MODE)
                    Console.Out.WriteLine(PrintPrefix + message);
                break;
        }
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public LuaManager? Instance;
    }
}
