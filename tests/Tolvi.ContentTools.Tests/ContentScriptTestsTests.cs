/*
 * Runs the tool's test command over folders with Lua script tests and checks its exit code, its ok
 * and FAIL lines and its closing count. Two tests write small scripts of their own through
 * ContentTestKit, while the others use the repository's sample content and its scripting guide,
 * both located through RepositoryContent. Modules go under Assets/Scripts/Lua and test files under
 * Tests, and the reported names join the test file's name to the function's, as in
 * score_test.doubles.
 */
using Tolvi.TestKit;

namespace Tolvi.ContentTools.Tests;

public sealed class ContentScriptTestsTests
{
    [Fact]
    public async Task The_sample_contents_script_tests_pass()
    {
        var (exit, output) = await ToolProcess.Run("test", RepositoryContent());
        Assert.True(exit == 0, output);
        // The game's own log lines (on the error output) follow the closing line.
        Assert.Matches(@"(?m)^[1-9]\d* passed, 0 failed\r?$", output);
    }

    [Fact]
    public async Task A_failing_test_a_broken_file_and_a_file_without_tests_fail_the_run_with_tracebacks()
    {
        var source = ContentTestKit.NewDirectory("script-tests");
        // The test file reaches this module as 'game.score', its path below the Lua folder with a
        // dot for the slash. Its second line holds the multiplication that fails when it is given
        // a table.
        ContentTestKit.Write(source, "Assets/Scripts/Lua/game/score.lua", "local m = {}\nfunction m.double(n) return n * 2 end\nreturn m\n");
        ContentTestKit.Write(source, "Tests/score_test.lua", """
            local score = require("game.score")
            local t = {}
            function t.doubles() assert(score.double(2) == 4) end
            function t.wrong_on_purpose()
              local got = score.double(3)
              assert(got == 7, "double(3) gave " .. got)
            end
            function t.host_api() assert(Vector2.New(1, 2).Y == 2) end
            function t.fails_inside_the_module() score.double({}) end
            return t
            """);
        // The table is never closed, so the file fails to compile and none of its functions can be
        // collected.
        ContentTestKit.Write(source, "Tests/broken_test.lua", "local t = {\nreturn t\n");
        // Valid Lua that returns a number, which has to count as a failure and not as a file with
        // zero tests.
        ContentTestKit.Write(source, "Tests/nothing_test.lua", "return 42\n");
        // The name lacks the _test ending, so the runner must pass over it. If it were run, its
        // error text would appear in the output and fail the 'never run' assertion.
        ContentTestKit.Write(source, "Tests/helper.lua", "error('not a test file, never run')\n");

        var (exit, output) = await ToolProcess.Run("test", source);

        Assert.Equal(1, exit);
        Assert.Contains("ok   score_test.doubles", output);
        Assert.Contains("ok   score_test.host_api", output);
        Assert.Contains("FAIL score_test.wrong_on_purpose", output);
        // Locations name the files under the source folder, so an editor can open them at the line.
        Assert.Contains("Tests/score_test.lua:6: double(3) gave 6", output);
        Assert.Contains("Assets/Scripts/Lua/game/score.lua:2: attempt to perform arithmetic", output);
        Assert.Contains("Tests/score_test.lua:9: in ", output);
        Assert.Contains("stack traceback:", output);
        Assert.Contains("FAIL broken_test", output);
        Assert.Contains("FAIL nothing_test: the file returns no table of test functions", output);
        Assert.DoesNotContain("never run", output);
        // Passed are doubles and host_api. Failed are wrong_on_purpose and
        // fails_inside_the_module, plus one each for the broken file and the file without tests.
        Assert.EndsWith("2 passed, 4 failed", output.TrimEnd());
    }

    [Fact]
    public async Task Script_tests_set_the_services_outcomes_and_hear_each_report()
    {
        var source = ContentTestKit.NewDirectory("service-tests");
        // The listeners are added once, when the file loads, and all tests share the heard list;
        // take empties it, so one test's reports do not reach the next. An outcome applies to
        // calls made after it is set: the first advert still rewards although 'skipped' is set
        // before the frame runs. Purchases report 0 for success, 1 for cancel, 3 for pending and 6
        // for failed, and only the successful one stays unfinished until Finish is called.
        ContentTestKit.Write(source, "Tests/services_test.lua", """
            local hub = SDKManager.Instance
            local heard = {}
            hub:add_LuaOnAdClose(function(_, e) heard[#heard + 1] = "ad " .. tostring(e.Reward) end)
            hub:add_LuaOnLogin(function(_, e) heard[#heard + 1] = "login " .. tostring(e.Result) .. " " .. tostring(e.Name) end)
            hub:add_LuaOnPurchased(function(_, e) heard[#heard + 1] = "bought " .. e.ProductId .. " " .. e.PurchaseStatus end)
            local function take() local got = table.concat(heard, ", "); heard = {}; return got end
            local t = {}
            function t.ads_fill_reward_and_skip()
              TestServices.Frames(1)
              assert(AdManager.Instance:IsRVReady())
              AdManager.Instance:ShowRV()
              TestServices.SetAdOutcome("skipped")
              AdManager.Instance:ShowRV()
              TestServices.Frames(1)
              assert(take() == "ad true, ad false", "heard: " .. table.concat(heard, ", "))
              TestServices.SetAdFill(false)
              TestServices.Frames(1)
              assert(not AdManager.Instance:IsRVReady() and TestServices.AdsShown == 2)
            end
            function t.logins_succeed_cancel_and_fail()
              for _, outcome in ipairs({ "success", "cancel", "failed" }) do
                TestServices.SetLoginOutcome(outcome)
                FacebookManager.Instance:Login(true)
              end
              TestServices.Frames(1)
              local got = take()
              assert(got == "login true Test Player, login false nil, login false nil", got)
            end
            function t.purchases_end_as_set_and_a_paid_one_stays_unfinished()
              hub.purchaseClient:Init('[{"id":"coins100","title":"100 coins","price":"0.99","currency":"EUR"}]')
              for _, outcome in ipairs({ "success", "cancel", "pending", "failed" }) do
                TestServices.SetPurchaseOutcome(outcome)
                hub.purchaseClient:Purchase("coins100")
              end
              TestServices.Frames(1)
              local got = take()
              assert(got == "bought coins100 0, bought coins100 1, bought coins100 3, bought coins100 6", got)
              assert(TestServices.UnfinishedPurchases == 1 and #TestServices.PurchasesAsked() == 4)
              hub.purchaseClient:Finish("coins100")
              assert(TestServices.UnfinishedPurchases == 0)
            end
            function t.a_reminder_is_due_after_its_time()
              NotificationManager.Instance:ScheduleNotifi("Energy full", "Come back", 1)
              assert(#TestServices.NotificationsDue() == 0 and TestServices.NotificationsScheduled()[1] == "Energy full")
              TestServices.Frames(61)
              assert(TestServices.NotificationsDue()[1] == "Energy full")
            end
            function t.an_unknown_outcome_names_the_known_ones()
              local ok, message = pcall(TestServices.SetPurchaseOutcome, "refunded")
              assert(not ok and message:find("success, cancel, pending, failed", 1, true), message)
            end
            return t
            """);

        var (exit, output) = await ToolProcess.Run("test", source);

        Assert.True(exit == 0, output);
        // One for each function in the table, so a function that the runner failed to pick up
        // would show here even with exit code 0.
        Assert.EndsWith("5 passed, 0 failed", output.TrimEnd());
    }

    [Fact]
    public async Task The_scripting_guides_game_builds_as_content_and_passes_its_script_tests()
    {
        // RepositoryContent returns the content folder, so its parent is the repository root,
        // where docs lies beside it.
        var guide = Path.Combine(Path.GetDirectoryName(RepositoryContent())!, "docs", "scripting");
        var files = new Dictionary<string, object>();
        foreach (var file in Directory.GetFiles(guide, "*.lua", SearchOption.AllDirectories))
        {
            // Content keys use forward slashes on every platform, and the comparisons with
            // 'entry.lua' and 'tests/' below depend on that too.
            var relative = Path.GetRelativePath(guide, file).Replace(Path.DirectorySeparatorChar, '/');
            // Only the entry.lua at the top of the guide is left out; one in a subfolder would
            // have a longer relative path and be copied.
            if (relative == "entry.lua")
                continue;
            // Maps the guide's layout to that of content: 'tests/dash_test.lua' becomes
            // 'Tests/dash_test.lua', and 'dash/game.lua' becomes
            // 'Assets/Scripts/Lua/dash/game.lua'.
            files[relative.StartsWith("tests/", StringComparison.Ordinal) ? "Tests/" + relative["tests/".Length..] : "Assets/Scripts/Lua/" + relative] = File.ReadAllText(file);
        }
        // The only group includes just the Lua folder, so the copied script tests lie in the
        // source without matching any group.
        var source = ContentTestKit.Source("""
            { "groups": [ { "name": "lua", "labels": ["Lua"], "builtIn": true, "bundleMode": "together", "include": ["Assets/Scripts/Lua/**"] } ] }
            """, files);
        var build = ContentTestKit.NewDirectory("guide-build");
        ContentTestKit.Build(source, build);
        // The catalogue lists a script with '.bytes' added to its name, so the source file is
        // dash/game.lua.
        Assert.Contains("Assets/Scripts/Lua/dash/game.lua.bytes", File.ReadAllText(Path.Combine(build, "catalog.json")));

        var (exit, output) = await ToolProcess.Run("test", source);

        Assert.True(exit == 0, output);
        Assert.Contains("ok   dash_test.a_watched_video_adds_five_and_a_skipped_one_nothing", output);
        Assert.EndsWith("3 passed, 0 failed", output.TrimEnd());
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds content/groups.json, so
    /// it does not depend on the working directory or the build's output depth. Looking for the
    /// file, not just the folder, passes over an unrelated folder called content. Above the root
    /// the parent is null, which ends the loop in the exception.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "groups.json")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }
}
