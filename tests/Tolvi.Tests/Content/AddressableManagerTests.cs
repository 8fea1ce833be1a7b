/*
 * Checks the manager that sizes and downloads content by key type: its log lines, its progress and
 * result calls, and the formatting of sizes. The download tests start a fixture without built-in
 * content, so that bundles have to come from the server, and then drive the manager through Run,
 * which pumps frames until the result arrives. Tests that skip the catalogue check, or need the
 * check to fail, first bring in the catalogue themselves. The manager component is found or made
 * by Manager and can outlive a single test.
 */
using Tolvi.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.TestKit;

namespace Tolvi.Tests.Content;

[Collection(HostContentCollection.Name)]
public sealed class AddressableManagerTests
{
    /// <summary>
    /// The "both" group carries two labels, so its bundle falls under more than one key type; the
    /// test of sizes needs this overlap. The "base" group is bundled separately, and its files can
    /// be found in the build by the "base_" prefix.
    /// </summary>
    private const string Groups = """
        { "groups": [
          { "name": "lua", "labels": ["Lua"], "bundleMode": "together", "include": ["Assets/Scripts/Lua/**"] },
          { "name": "base", "labels": ["Default"], "bundleMode": "separately", "include": ["Assets/Base/**"] },
          { "name": "both", "labels": ["Default", "Event"], "bundleMode": "together", "include": ["Assets/Both/**"] },
          { "name": "later", "labels": ["MainToDownload"], "bundleMode": "together", "include": ["Assets/Later/**"] }
        ] }
        """;

    private static Dictionary<string, object> Files() => new()
    {
        ["Assets/Scripts/Lua/main.lua"] = "print('main')",
        ["Assets/Base/a.bin"] = ContentTestKit.Noise(200_000, 11),
        ["Assets/Base/b.bin"] = ContentTestKit.Noise(200_000, 12),
        ["Assets/Both/shared.txt"] = "in two labels",
        ["Assets/Later/more.bin"] = ContentTestKit.Noise(1000, 13),
    };

    /// <summary>
    /// Up to and including 1024 KB the unit stays KB: 1048576 bytes give 1024 KB, and one byte more
    /// gives 1 MB. Ties go to the even digit: 256 / 1024 = 0.25 becomes 0.2 and 1280 / 1024 = 1.25
    /// becomes 1.2, while 1408 / 1024 = 1.375 is no tie and becomes 1.4. MB is not followed by a
    /// larger unit, so 5368709120 bytes are 5120 MB.
    /// </summary>
    [Theory]
    [InlineData(1536, 1.5, "KB")]
    [InlineData(1048576, 1024, "KB")]
    [InlineData(1048577, 1, "MB")]
    [InlineData(0, 0, "KB")]
    [InlineData(256, 0.2, "KB")]
    [InlineData(1280, 1.2, "KB")]
    [InlineData(1408, 1.4, "KB")]
    [InlineData(5368709120, 5120, "MB")]
    public void Formatted_sizes_use_KB_then_MB_rounded_to_one_decimal_with_ties_to_even(double bytes, double value, string unit)
    {
        Assert.Equal(value, AddressableManager.GetFormatedDownloadSize(bytes, out var actualUnit));
        Assert.Equal(unit, actualUnit);
    }

    [Fact]
    public void A_failed_size_of_minus_one_formats_as_negative_zero_KB()
    {
        // -1 / 1024 is about -0.001, which rounds to zero but keeps its sign. Negative zero
        // compares equal to 0, so the sign needs its own check.
        var value = AddressableManager.GetFormatedDownloadSize(-1, out var unit);
        Assert.True(value == 0 && double.IsNegative(value));
        Assert.Equal("KB", unit);
    }

    [Fact]
    public async Task The_first_start_up_download_checks_the_catalogue_reports_progress_each_frame_and_the_second_has_nothing_to_download()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files());
        using var log = new LogCapture("AddressableManager");
        var events = new List<string>();
        var result = Run(AddressableKeyType.InPack, events, checkCatalog: true);
        Assert.True(result);
        // Read after the run, when the catalogue update logged below has taken place, so that the
        // active catalogue lists the bundles of the two labels that InPack covers.
        var expected = fixture.System.Active.BundlesFor(["Lua", "Default"]).Sum(b => b.Size);
        var lines = log.Lines.Select(l => l.Message).ToList();
        Assert.Equal(["AddressableManager Check Catalog", "AddressableManager Update Catalog", "AddressableManager TryDownload:InPack", $"AddressableManager download type:InPack size:{expected}"], lines.Take(4));
        Assert.Equal("AddressableManager download success", lines[^1]);
        // Between the four opening lines and the closing one, only percent lines may stand. This
        // check would also pass with none, so the progress events are checked for being there at
        // all.
        Assert.All(lines.Skip(4).SkipLast(1), l => Assert.StartsWith("AddressableManager download percent:", l));
        var progress = events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        // The space before the total keeps a longer number that merely ends in the same digits
        // from passing.
        Assert.All(progress, p => Assert.EndsWith($" {expected}", p));
        Assert.Equal("result True", events[^1]);

        // Emptied so that only the second run's calls are compared. The bundles are already in the
        // cache, so the run reports success without any progress.
        events.Clear();
        Assert.True(Run(AddressableKeyType.InPack, events, checkCatalog: true));
        Assert.Equal(["result True"], events);
        Assert.Contains("AddressableManager nothing to download", log.Lines.Select(l => l.Message));
    }

    [Fact]
    public async Task Without_the_catalogue_check_the_run_goes_straight_to_the_size_query()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files());
        // The run below does not look for a catalogue, so it is brought in here first; otherwise
        // the size query would not have the served bundles to go by.
        ContentTestKit.Pump(fixture.System.UpdateCatalogs(["catalog"]));
        using var log = new LogCapture("AddressableManager");
        Assert.True(Run(AddressableKeyType.Event, [], checkCatalog: false));
        Assert.Equal("AddressableManager TryDownload:Event", log.Lines[0].Message);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Catalog", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Content_in_several_labels_is_counted_once_and_an_invalid_key_type_covers_nothing()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files());
        ContentTestKit.Pump(fixture.System.UpdateCatalogs(["catalog"]));
        double Size(AddressableKeyType type)
        {
            // NaN equals no real size, so a routine that ends without calling back fails the
            // comparisons. The wait is for the routine's end, not for the callback.
            double size = double.NaN;
            var routine = Manager().StartRoutine(AddressableManager.GetDownloadSize(type, s => size = s));
            ContentTestKit.Until(() => routine.IsFinished);
            return size;
        }
        var all = fixture.System.Active.Bundles.Sum(b => b.Size);
        Assert.Equal(all, Size(AddressableKeyType.All));
        Assert.Equal(Size(AddressableKeyType.All), Size(AddressableKeyType.InPack) + Size(AddressableKeyType.ToDownload) - Size(AddressableKeyType.Event));

        // The prefix is shorter than in the other tests because the error line begins with
        // "Addressable invalid", without the manager's name.
        using var log = new LogCapture("Addressable");
        Assert.Equal(0, Size((AddressableKeyType)7));
        Assert.Contains((LogLevel.Error, "Addressable invalid Keys!"), log.Lines);
        // A key type that covers nothing has size 0, and the run treats this as success with
        // nothing to download, not as a failure.
        Assert.True(Run((AddressableKeyType)7, [], checkCatalog: false));
        Assert.Contains("AddressableManager nothing to download", log.Lines.Select(l => l.Message));
    }

    [Fact]
    public async Task A_failed_download_reports_false_and_a_failed_catalogue_check_is_skipped()
    {
        await using var fixture = await HostContentFixture.StartAsync(groups: Groups, files: Files());
        // The catalogue is taken in while the build is still whole, so it goes on listing the
        // bundles that are deleted next.
        ContentTestKit.Pump(fixture.System.UpdateCatalogs(["catalog"]));
        // Without the hash file the check fails, and the log goes from "Check Catalog" straight to
        // "TryDownload", with no update line between them.
        File.Delete(Path.Combine(fixture.BuildDirectory, "catalog.hash"));
        // These bundles have the Default label, which InPack covers, so the download asks the
        // server for files that are gone.
        foreach (var bundle in Directory.GetFiles(Path.Combine(fixture.BuildDirectory, "bundles"), "base_*"))
            File.Delete(bundle);
        using var log = new LogCapture("AddressableManager");
        Assert.False(Run(AddressableKeyType.InPack, [], checkCatalog: true));
        var lines = log.Lines.Select(l => l.Message).ToList();
        Assert.Equal("AddressableManager Check Catalog", lines[0]);
        Assert.Equal("AddressableManager TryDownload:InPack", lines[1]);
        Assert.Equal("AddressableManager download failed", lines[^1]);
    }

    [Fact]
    public void The_script_label_and_the_flag_keep_their_values()
    {
        Assert.Equal("Lua", AddressableManager.GetAddressableLuaKey());
        Assert.False(AddressableManager.bNeedAllRes);
    }

    private static AddressableManager Manager()
    {
        // After an await the test may continue on another thread, so the runtime is told that the
        // current one is the game thread before any object is touched.
        EngineRuntime.Current.ClaimGameThread();
        // An instance left by an earlier test is used again only while it is alive; a destroyed
        // one is replaced.
        if (AddressableManager.Instance is { IsAlive: true } existing)
            return existing;
        return new SceneObject("AddressableManager").AddComponent<AddressableManager>();
    }

    /// <summary>Runs a download on the manager and returns its result; progress and result calls go to <paramref name="events"/>.</summary>
    private static bool Run(AddressableKeyType type, List<string> events, bool checkCatalog)
    {
        // Null means that no result has come yet, so false ends the wait just as true does.
        bool? result = null;
        Manager().TryDownloadAsync(type, ok =>
        {
            events.Add($"result {ok}");
            result = ok;
        }, (fraction, total) => events.Add(FormattableString.Invariant($"progress {fraction} {total}")), checkCatalog);
        ContentTestKit.Until(() => result is not null);
        // A few more frames show that nothing is reported after the result.
        for (var i = 0; i < 3; i++)
            EngineRuntime.Current.Step(1f / 60f);
        return result!.Value;
    }
}
