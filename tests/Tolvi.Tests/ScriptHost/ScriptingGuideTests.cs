/*
 * Checks the scripting guide in two ways: its page must show the example files word for word, and
 * the examples must work when run. The constructor starts the guide's entry script with the other
 * Lua files as modules, so each test begins with the scripts initialised. Tests then step the
 * runtime by hand, which moves time on by exact amounts, and look at the results through Lua
 * globals, scene objects and the log. Network examples talk to a loopback server that lives as
 * long as the test object.
 */
using System.Text.RegularExpressions;
using NetLib;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Timing;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Platform.Testing;
using Tolvi.ScriptHost;
using Tolvi.Tests.ScriptHost.Network;
using Tolvi.Text;

namespace Tolvi.Tests.ScriptHost;

/// <summary>
/// The getting-started page's examples, run as the game runs them: the page's entry script starts the
/// scripts, its modules come from the content, and every example file is shown on the page as it is.
/// </summary>
public sealed partial class ScriptingGuideTests : ScriptHostTest
{
    private static readonly string Guide = Path.Combine(TestEnvironment.RepositoryRoot, "docs", "scripting");

    /// <summary>
    /// Field initialisers run before the base constructor, so the server is already listening when
    /// scripts start.
    /// </summary>
    private readonly LoopbackHttpServer _http = new();

    public ScriptingGuideTests()
    {
        // The client is static state shared with other tests; Dispose puts the usual instance
        // back.
        NetLibHelper.Client = new NetworkClient();
        InterfaceComponents.Register();
        var manager = NewManager(File.ReadAllText(Path.Combine(Guide, "entry.lua")), "entry");
        // Module names come from relative paths: "dash/game.lua" loses its extension and becomes
        // "dash.game", the name require uses. The entry script is left out because the manager
        // gets it separately.
        manager.Initialize(Content([.. Directory.GetFiles(Guide, "*.lua", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "entry.lua")
            .Select(f => (Path.GetRelativePath(Guide, f)[..^".lua".Length].Replace(Path.DirectorySeparatorChar, '.'), File.ReadAllText(f)))]));
    }

    public override void Dispose()
    {
        // Shutdown comes before the swap, while the helper still holds this test's own client. The
        // server goes last, after the base class has destroyed the scripts.
        NetLibHelper.Shutdown();
        NetLibHelper.Client = NetworkClient.Instance;
        base.Dispose();
        _http.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Assigns the expression to the global probe and reads it back, so it must be something Lua
    /// allows on the right of an assignment. Each call overwrites the previous value.
    /// </summary>
    private T Eval<T>(string expression)
    {
        Lua.RunChunk("probe = " + expression, "probe");
        return Lua.GetGlobal<T>("probe");
    }

    /// <summary>
    /// The lazy code group ends at the next three backticks, so an example containing them would be
    /// cut short. The pattern expects bare \n line ends.
    /// </summary>
    [GeneratedRegex(@"File `docs/scripting/(?<path>[^`]+)`:\n\n```(?<lang>\w+)\n(?<code>.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShownFile();

    [Fact]
    public void The_page_shows_every_example_file_as_it_is_and_no_other_code()
    {
        // Line ends are normalised on the page and in the files, so a checkout with \r\n still
        // matches the pattern and compares equal.
        var page = File.ReadAllText(Path.Combine(TestEnvironment.RepositoryRoot, "docs", "scripting.md")).ReplaceLineEndings("\n");
        // ToDictionary throws on a repeated key, so showing the same file twice fails here.
        var shown = ShownFile().Matches(page).ToDictionary(m => m.Groups["path"].Value, m => m.Groups["code"].Value);
        var files = Directory.GetFiles(Guide, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Guide, f).Replace(Path.DirectorySeparatorChar, '/'), f => File.ReadAllText(f).ReplaceLineEndings("\n"));
        Assert.Equal(files.Keys.Order(), shown.Keys.Order());
        foreach (var (path, text) in files)
            Assert.True(shown[path] == text, $"docs/scripting.md shows another {path} than the file");
        // A word character after the backticks marks an opening fence with a language; closing
        // fences have none. As many openings as files means no further code block of that kind is
        // on the page.
        Assert.Equal(files.Count, Regex.Matches(page, "^```\\w", RegexOptions.Multiline).Count);
    }

    [Fact]
    public void The_dash_game_moves_on_its_keys_drops_coins_made_from_code_and_ends_with_its_board()
    {
        ScriptTestServices.Install();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        Lua.SetGlobal("canvas", canvas.Transform);
        // Taken before the game starts, as the baseline that stop must return to.
        var timers = Timers.ActiveCount;
        Lua.RunChunk("game = require('dash.game').start(canvas)", "start");

        // Press and release are queued before the same frame, so the move has to react to the key
        // press and not to a key held down.
        Runtime.Input.Push(new KeyChange(Key.Right, true));
        Runtime.Input.Push(new KeyChange(Key.Right, false));
        Frames(30);
        Assert.Equal(120, Eval<double>("game.player.RectTransform.AnchoredPosition.X"), 3);
        // 30 + 40 frames are about 1.17 s of game time, by which the first coin must exist; 60
        // more bring it to about 2.17 s, when the score is read.
        Frames(40);
        Assert.NotNull(canvas.Transform.Find("Dash/Coin1"));
        Frames(60);
        // The first coin fell in the middle lane, which the player had left.
        Assert.Equal(0, Eval<long>("game.score"));

        Lua.RunChunk("game:stop()", "stop");
        // Steps the runtime so that removal put off to the end of a frame is done before the board
        // is looked up.
        Frames(2);
        Assert.Null(canvas.Transform.Find("Dash"));
        Assert.Equal(timers, Timers.ActiveCount);
        Assert.Empty(Errors);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Runtime.Step(1f / 60);
    }

    [Fact]
    public void The_first_main_module_starts_keeps_the_frame_and_ends()
    {
        // The constructor has already initialised the manager, so both lines are in the log before
        // this test steps a frame.
        Assert.Contains((Engine.Diagnostics.LogLevel.Info, "[game] awake"), LogLines);
        Assert.Contains((Engine.Diagnostics.LogLevel.Info, "[game] started"), LogLines);
        // 0.5 + 0.25 gives 0.75 s, printed below with one decimal as 0.8. The base class raises
        // the maximum delta time to 10, so these long steps are not cut.
        Runtime.Step(0.5f);
        Runtime.Step(0.25f);
        Assert.Equal(0.75, Eval<double>("require('game.main').elapsed"), 3);

        EngineObject.DestroyImmediate(LuaManager.Instance!.SceneObject);
        Assert.Contains((Engine.Diagnostics.LogLevel.Info, "[game] ran for 0.8 s"), LogLines);
    }

    [Fact]
    public void The_counter_component_gets_its_references_and_counts_once_a_second()
    {
        LoadScene(File.ReadAllText(Path.Combine(Guide, "counter.scene.json")));
        var label = Engine.Scenes.SceneManager.Find("Score")!.GetComponent<UIText>()!;
        Runtime.Step(0.1f);
        Assert.True(label.Text.Length > 0, string.Join("\n", LogLines));
        var first = int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Four steps of 0.5 s make 2 s, and the label must rise by 4, so each second adds 2. That
        // is also why the first reading must be even, whether or not a tick has already happened.
        for (var i = 0; i < 4; i++)
            Runtime.Step(0.5f);
        Assert.Equal(first + 4, int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, first % 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_version_call_answers_through_its_callback_and_failures_come_as_result_codes()
    {
        Lua.SetGlobal("base", _http.BaseUrl);
        // "echo" returns the request body, so the version in the answer is the one the script
        // sent. "missing" is no path of the server and gets a 404, which must arrive as Not2xx
        // with a nil answer.
        Lua.RunChunk("""
            local version = require("net.version")
            results = {}
            version.check(base .. "echo", function(answer, rcode, problem) results.echo = { answer = answer, rcode = rcode } end)
            version.check(base .. "missing", function(answer, rcode, problem) results.missing = { answer = answer, rcode = rcode } end)
            """, "guide");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Answers come over a real socket, so the loop steps the runtime and sleeps until both
        // callbacks have run. After 20 s it gives up, and the chunk below then fails on indexing a
        // nil result.
        while (Eval<bool>("results.echo == nil or results.missing == nil") && DateTime.UtcNow < deadline)
        {
            Runtime.Step(0.05f);
            Thread.Sleep(10);
        }
        Lua.RunChunk("""
            assert(results.echo.rcode == ResultCode.Succeeded and results.echo.answer.version == ProjectConfig.CLIENT_VERSION)
            assert(results.missing.rcode == ResultCode.Not2xx and results.missing.answer == nil)
            """, "guide");
    }

    [Fact]
    public void The_save_survives_reopening_and_the_texts_format_their_arguments()
    {
        Lua.SetGlobal("fileName", TestEnvironment.UniqueName("guide") + ".db");
        // The chunk reaches this component as GameTextModel.Instance, so it must exist first. It
        // has its own scene object, which the base clean-up does not destroy, hence the finally
        // block.
        var texts = new SceneObject("Texts").AddComponent<GameTextModel>();
        try
        {
            // Two saves under 1 must leave the later one, 8 and "Lighthouse", after reopening,
            // while 2 was never saved and loads as nil. For the texts, {0} becomes 12, and an
            // unknown key comes back in lower case.
            Lua.RunChunk("""
                local progress = require("save.progress")
                local db = progress.open(fileName)
                assert(progress.save(db, 1, 7, "Harbour") and progress.save(db, 1, 8, "Lighthouse"))
                db:Close()
                local level, name = progress.load(progress.open(fileName), 1)
                assert(level == 8 and name == "Lighthouse", tostring(level))
                assert(progress.load(progress.open(fileName), 2) == nil)

                GameTextModel.Instance:LoadText('{"Shop_Coins":"{0} coins"}')
                local t = require("ui.texts")
                assert(t.coins(12) == "12 coins", t.coins(12))
                assert(t.get("No_Such_Key") == "no_such_key")
                """, "guide");
        }
        finally
        {
            EngineObject.DestroyImmediate(texts.SceneObject);
        }
        Assert.Empty(Errors);
    }
}
