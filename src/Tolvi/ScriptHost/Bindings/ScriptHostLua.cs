using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the script host's own behaviours; script components are reached through their tables.</summary>
public static class ScriptHostLua
{
    /// <summary>The contract between the host and the game's entry script; the reference opens with it.</summary>
    public const string MainModuleContract = """
        The host starts the scripts once the start-up has loaded the content: it creates one Lua environment,
        binds `json`, runs the entry script (the initial scene's `LuaEntry` text, plain Lua) and then calls
        its global `Awake` and `Start`. The entry script must define every global marked *required* below as a
        function; with one missing the scripts do not start, the log names what is missing and the game offers
        a restart. The game's modules arrive with the content and are found by `require` (below).

        | Global | Required | Called | With |
        |---|---|---|---|
        | `Awake()` | yes | once, right after the entry script ran | — |
        | `Start()` | yes | once, right after `Awake` | — |
        | `LuaUpdate(dt)` | yes | every frame | the frame time in seconds (scaled by `Time.TimeScale`) |
        | `LuaFixedUpdate()` | yes | every fixed step (`Time.FixedDeltaTime` apart; a slow frame runs several, up to a bound) | — |
        | `LuaOnApplicationFocus(focused)` | yes | when the window gains or loses focus | true when it has focus |
        | `LuaOnApplicationPause(paused)` | yes | when the application is paused or resumed, and with true when it quits | true when paused |
        | `LuaDestroy()` | yes | once, when the scripts shut down (a restart or quitting), after every script component was disposed, every input trigger cleared and every tween killed | — |
        | `CreateLuaComponentByName(sceneObject, typeName)` | yes | when a script component starts | its `SceneObject` and its script type name; return the component's table |
        | `HostCallLuaMethod(scriptName, funcName, argv)` | no | when host code calls into the scripts | two strings and a table of values; without it such a call is logged as an error |

        Once a second, counted in frame time, the host also calls the `UpdatePerSecond(self)` of every script component
        table that has one, in the order the components were enabled. Nothing is called before `Awake` or after `LuaDestroy`.

        **After an error.** No error of a script reaches the player as a crash; each is logged with its
        Lua traceback. An error while the entry script runs ends the start-up before any frame call, and the game offers
        a restart. An error in `Awake` or `Start` offers the restart too, but the frame functions are called from then
        on, behind the restart window. An error in `LuaUpdate` ends that frame's script steps (no once-a-second pass in that frame);
        the next frame calls it again. An error in `LuaFixedUpdate`, the focus and pause functions or an
        `UpdatePerSecond` ends only that call (an `UpdatePerSecond` error also ends that second's pass). An error in
        `LuaDestroy` is logged and the shutdown completes. An error in `CreateLuaComponentByName` is logged and leaves
        that component without a table; `GetLuaTable` on it tries again (and raises the error again). A callback the host calls from inside a host
        method (the network callbacks inside `NetLibHelper.OnTick`) raises in the script that called that method;
        the back contexts not yet delivered wait for the next `OnTick`. Every other function handed to the host (a
        loader's callback, a listener, a handler, an arrival action) that raises ends only that call: its error is
        logged with its traceback and counted, and a development run shows it in the error overlay, with the number
        of errors so far. The function given to `SQLiteDatabase:Transaction` is reported the same way, and the
        transaction is rolled back. The log and the error overlay name the content
        source file and line of each error ("Assets/Scripts/Lua/game/board.lua:12: ..."), so an editor can open it there;
        an error value that a script catches with `pcall` keeps the module name ("game.board:12: ...").

        **Modules.** `require("game.board")` loads the content's script file "Assets/Scripts/Lua/game/board.lua.bytes":
        dots become folders under the script root, a "/" stays a "/", and the name is always the full path from
        that root — there are no relative names, so a module next to "game.board" is `require("game.util")`. A
        module runs once; later `require`s of the same name return its first result (`package.loaded`).

        **`print`** writes its arguments to the host's log at the information level. The log exists only when the
        build's "Client.LogEnabled" is true or the game runs with `--log-enabled`; then it also shows in the
        in-game log viewer (F8 hides and shows it). A test-mode run without the log (`--test-mode` alone) writes each
        printed line to its standard output, after "[print] ". Otherwise `print` writes nothing anywhere.
        """;

    /// <summary>
    /// Only a getter is given, so a script can read the reference and load from it but cannot put
    /// another one in its place. The script name assetRef keeps the lower-case spelling of the C#
    /// member; it is a plain string, so renaming the member in C# leaves the name that scripts use
    /// unchanged. Inherits reads a static field of another class, which makes the runtime
    /// initialise EngineCoreLua before this description is finished. An initialiser there that read
    /// a field of this class in turn could see null, so keep the dependency in this one direction.
    /// </summary>
    public static readonly LuaClass<AssetRefContainer> AssetRefContainer = new LuaClass<AssetRefContainer>("AssetRefContainer",
            "Holds one authored asset reference for scripts to load.")
        .Inherits(EngineCoreLua.Behaviour)
        .ReadOnlyProperty("assetRef", c => c.assetRef);

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        AssetRefContainer,
    ];
}
