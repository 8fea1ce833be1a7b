/*
 * Drives a ContentSystem through update check, catalogue update, download and load, and judges it
 * by operation status, failure message and the files left in its cache. Operations go through
 * ContentTestKit.Pump, after which their result or exception is read. Without built-in or earlier
 * cached content, a test must update the catalogue first, because bundles are looked up in the
 * active one. Tests that need a misbehaving or recording server start the fixture with serve:
 * false and point the system at a FaultyContentServer over the same build directory. In the cache,
 * "partial" holds unfinished files named by SHA-256 plus ".part", and "bundles" holds finished
 * ones named by the SHA-256 alone.
 */
using System.Text;
using Tolvi.Content.Format;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.TestKit;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Content;

public sealed class ContentDownloadTests : EngineTest
{
    /// <summary>
    /// Follows one cache from empty to complete, then opens a second system on it. The expected
    /// size is summed from the fixture's own catalogue, so the system's count is checked against an
    /// independent figure.
    /// </summary>
    [Fact]
    public async Task First_download_shows_byte_progress_every_frame_and_a_second_run_has_nothing_to_download()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem(concurrency: 2);
        var check = ContentTestKit.Pump(system.CheckForCatalogUpdates());
        Assert.Equal([ContentSystem.CatalogueId], check.Result);
        ContentTestKit.Pump(system.UpdateCatalogs(check.Result!));
        Assert.Equal(fixture.Catalogue.Hash, system.Active.Hash);

        // Without built-in content, built-in bundles are fetched like the others.
        var expected = fixture.Catalogue.BundlesFor(["Default"]).Sum(b => b.Size);
        Assert.Equal(expected, ContentTestKit.Pump(system.GetDownloadSize(["Default"])).Result);

        // The callback samples the progress while the download is pumped, so the list holds what a
        // progress bar would have shown.
        var progress = new List<float>();
        var download = system.DownloadDependencies(["Default"]);
        ContentTestKit.Pump(download, () => progress.Add(download.Progress));
        Assert.Equal(AsyncStatus.Succeeded, download.Status);
        Assert.Equal(expected, download.TotalBytes);
        Assert.Equal(expected, download.DownloadedBytes);
        Assert.Equal(1f, download.Progress);
        // Sorting must leave the samples as they were, which means progress never falls; equal
        // neighbours are allowed, since a frame may pass without new bytes.
        Assert.Equal(progress.Order(), progress);
        Assert.Empty(Directory.GetFiles(Path.Combine(fixture.Cache, "partial")));

        Assert.Equal(0, ContentTestKit.Pump(system.GetDownloadSize(["Default"])).Result);
        // The second system gets the active catalogue from the shared cache folder, with no update
        // call of its own.
        using var restarted = fixture.NewSystem();
        Assert.Equal(fixture.Catalogue.Hash, restarted.Active.Hash);
        Assert.Empty(ContentTestKit.Pump(restarted.CheckForCatalogUpdates()).Result!);
        Assert.Equal(0, ContentTestKit.Pump(restarted.GetDownloadSize(["Default"])).Result);
        // The counter-check: Lua was not part of the Default download, so a size of zero here
        // would mean that missing bundles go uncounted.
        Assert.True(ContentTestKit.Pump(restarted.GetDownloadSize(["Lua"])).Result > 0);
    }

    [Fact]
    public async Task Sizes_count_dependencies_and_shared_bundles_once_and_leave_out_built_in_and_cached_bundles()
    {
        await using var fixture = await ContentFixture.StartAsync();
        // Built-in content supplies an active catalogue from the start, so sizes can be asked for
        // without an update.
        using var system = fixture.NewSystem(builtIn: fixture.BuildDirectory);
        Assert.Equal(fixture.Catalogue.Hash, system.Active.Hash);
        long SizeOf(params string[] keys) => ContentTestKit.Pump(system.GetDownloadSize(keys)).Result;
        // Bundle sizes are read from the built files, one folder to a bundle, so that the sums
        // below do not lean on the catalogue's figures.
        var shared = new FileInfo(fixture.BundlePath("Assets/Shared/")).Length;
        var art = new FileInfo(fixture.BundlePath("Assets/Art/")).Length;
        var ui = new FileInfo(fixture.BundlePath("Assets/UI/")).Length;

        Assert.Equal(shared, SizeOf("Event"));
        // Event and the shared text are already reached through Default, so naming them as well
        // must add nothing.
        Assert.Equal(SizeOf("Default"), SizeOf("Default", "Event", "Assets/Shared/s.txt"));
        // The badge is asked for by its key alone; the art bundle is counted because the template
        // depends on it.
        Assert.Equal(ui + art, SizeOf("Assets/UI/Badge.template.json"));
        // Zero has two causes here: the base bundle is built in, and an unknown label matches
        // nothing and is no error.
        Assert.Equal(0, SizeOf("Assets/Base/config.asset"));
        Assert.Equal(0, SizeOf("NoSuchLabel"));

        ContentTestKit.Pump(system.DownloadDependencies(["Event"]));
        Assert.Equal(0, SizeOf("Event"));
    }

    [Fact]
    public async Task A_changed_catalogue_is_staged_until_its_content_is_in_and_then_switched_in_one_step()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentFixture.UpdateAndDownload(system, "Default");
        var first = system.Active;
        // Looked up before the rebuild, because its hash names the cached file that must be gone
        // at the end.
        var oldBundle = first.FindBundle(first.Find("Assets/Shared/s.txt")!.Bundle)!;

        ContentTestKit.Write(fixture.Source, "Assets/Shared/s.txt", "changed text");
        fixture.Rebuild();
        Assert.Equal([ContentSystem.CatalogueId], ContentTestKit.Pump(system.CheckForCatalogUpdates()).Result);
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        // Default is complete under the old catalogue, so the new one waits in Staged and loads
        // still give the old text. Switching now would leave the active catalogue pointing at a
        // bundle that is not in the cache.
        Assert.Same(first, system.Active);
        Assert.Equal(fixture.Catalogue.Hash, system.Staged!.Hash);
        Assert.Equal("shared text", ContentTestKit.Pump(system.LoadAsset<string>("Assets/Shared/s.txt")).Result);
        // The server's catalogue is already staged, so a further check has nothing new to report
        // even though it is not active yet.
        Assert.Empty(ContentTestKit.Pump(system.CheckForCatalogUpdates()).Result!);

        // Staging must outlive the process: a system opened on the same cache finds both the
        // active and the staged catalogue. It is disposed before the download below changes that
        // cache.
        using (var restarted = fixture.NewSystem())
        {
            Assert.Equal(first.Hash, restarted.Active.Hash);
            Assert.Equal(fixture.Catalogue.Hash, restarted.Staged!.Hash);
        }

        // Everything Default needs from the active catalogue is cached, so a size above zero shows
        // that the staged catalogue is the one being counted.
        Assert.True(ContentTestKit.Pump(system.GetDownloadSize(["Default"])).Result > 0);
        ContentTestKit.Pump(system.DownloadDependencies(["Default"]));
        Assert.Equal(fixture.Catalogue.Hash, system.Active.Hash);
        Assert.Null(system.Staged);
        Assert.Equal("changed text", ContentTestKit.Pump(system.LoadAsset<string>("Assets/Shared/s.txt")).Result);
        // The old bundle's removal is polled for, since it need not be finished when the switch
        // is.
        ContentTestKit.Until(() => !File.Exists(Path.Combine(fixture.Cache, "bundles", oldBundle.Sha256)));
    }

    /// <summary>
    /// The counterpart of staging: just Lua is complete in the cache and the changed file lies
    /// outside it, so no finished content would be broken and the new catalogue becomes active
    /// without a download.
    /// </summary>
    [Fact]
    public async Task A_catalogue_change_that_touches_no_complete_content_takes_effect_at_once()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentFixture.UpdateAndDownload(system, "Lua");
        ContentTestKit.Write(fixture.Source, "Assets/Big/d.bin", ContentTestKit.Noise(1000, 9));
        fixture.Rebuild();
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        Assert.Equal(fixture.Catalogue.Hash, system.Active.Hash);
        Assert.Null(system.Staged);
    }

    [Fact]
    public async Task An_interrupted_download_keeps_what_it_received_and_resumes_with_a_range_request()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        using var system = fixture.NewSystem(server.BaseUrl);
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = Path.GetFileName(fixture.BundlePath("Assets/Big/a.bin"));
        // The server ends this bundle's response after 100,000 bytes, well short of the 300,000
        // bytes of noise in the asset.
        server.CutAfter[bundle] = 100_000;

        var broken = ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/a.bin"]));
        Assert.Equal(AsyncStatus.Failed, broken.Status);
        Assert.Contains("broke off", broken.OperationException!.Message);
        var sha = system.Active.FindBundle(bundle)!.Sha256;
        Assert.False(File.Exists(Path.Combine(fixture.Cache, "bundles", sha)));
        var kept = new FileInfo(Path.Combine(fixture.Cache, "partial", sha + ".part")).Length;
        // What reached the disk may be less than what was sent, so the test accepts a range and
        // uses the measured length from here on.
        Assert.InRange(kept, 1, 100_000);

        var retry = system.DownloadDependencies(["Assets/Big/a.bin"]);
        // A value of -1 means not sampled yet. The callback waits for TotalBytes, because progress
        // means nothing until the total is known.
        var firstProgress = -1f;
        ContentTestKit.Pump(retry, () =>
        {
            if (firstProgress < 0 && retry.TotalBytes > 0)
                firstProgress = retry.Progress;
        });
        Assert.Equal(AsyncStatus.Succeeded, retry.Status);
        // Kept bytes must count from the start: with 100,000 kept the first sample has to reach
        // about 0.323, which is a third less 0.01 of slack. A first value still below zero means
        // the retry ended before a sample could be taken, and that passes.
        Assert.True(firstProgress < 0 || firstProgress >= (float)kept / 300_000 - 0.01f, $"the retry's progress began at {firstProgress}, below the {kept} bytes kept");
        // The open-ended range starts at the first byte not yet held; 100,000 bytes kept would ask
        // for "bytes=100000-".
        Assert.Contains((bundle, $"bytes={kept}-"), server.Requests);
        Assert.Equal(ContentTestKit.Noise(300_000, 1), ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Big/a.bin")).Result);
    }

    /// <summary>
    /// CheckTimeout limits the silence between arriving bytes and not the whole transfer, so a slow
    /// but steady catalogue must succeed.
    /// </summary>
    [Fact]
    public async Task A_catalogue_that_keeps_arriving_on_a_slow_link_is_waited_for_past_the_check_limit()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        using var system = new ContentSystem(new ContentSystemOptions
        {
            CacheDirectory = fixture.Cache,
            ServerUrl = server.BaseUrl,
            PublicKey = ContentTestKit.PublicKey,
            CheckTimeout = TimeSpan.FromSeconds(0.5),
        });
        var size = new FileInfo(Path.Combine(fixture.BuildDirectory, ContentSystem.CatalogueFile)).Length;
        // 1 KB every 0.2 s: the whole catalogue takes several times the limit, no gap reaches it.
        server.SmallFileBytesPerSecond = 5_000;
        var started = Environment.TickCount64;

        var update = ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));

        Assert.Equal(AsyncStatus.Succeeded, update.Status);
        Assert.Equal(fixture.Catalogue.Hash, system.Active.Hash);
        // Guards the test itself: at 5,000 bytes a second, 2,500 bytes take 0.5 s, so a smaller
        // catalogue could arrive within the limit and the success above would prove nothing.
        Assert.True(Environment.TickCount64 - started > 500 && size > 2_500, $"the test's catalogue ({size} bytes) arrived within the limit");
    }

    [Fact]
    public async Task A_content_length_longer_than_the_bundle_stops_at_the_catalogued_size_and_the_hash_decides()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        // The stall limit of 20 s is set far above the 10 s allowed below, so a download that
        // waited for the 54 bytes that never come would miss the time range.
        using var system = ContentTestKit.NewSystem(fixture.Cache, server.BaseUrl, stall: TimeSpan.FromSeconds(20));
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = Path.GetFileName(fixture.BundlePath("Assets/Big/a.bin"));
        server.LongerBy[bundle] = 54;
        var started = Environment.TickCount64;

        var download = ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/a.bin"]));

        Assert.Equal(AsyncStatus.Succeeded, download.Status);
        Assert.InRange(Environment.TickCount64 - started, 0, 10_000);
        Assert.Equal(ContentTestKit.Noise(300_000, 1), ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Big/a.bin")).Result);

        // The same length claim over other bytes is refused by the hash.
        var other = Path.GetFileName(fixture.BundlePath("Assets/Big/b.bin"));
        var path = Path.Combine(fixture.BuildDirectory, "bundles", other);
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit keeps the length right, so the size cannot give the change away and the
        // hash has to.
        bytes[^1] ^= 1;
        File.WriteAllBytes(path, bytes);
        server.LongerBy[other] = 10;
        var damaged = ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/b.bin"]));
        Assert.Equal(AsyncStatus.Failed, damaged.Status);
        Assert.Equal(ContentFailureKind.Damaged, ContentException.KindOf(damaged.OperationException));
    }

    /// <summary>
    /// Covers a stop between the last byte written and the move into "bundles". The recording
    /// server is used because the point is that no request for the bundle is made.
    /// </summary>
    [Fact]
    public async Task A_whole_partial_file_that_was_never_renamed_is_checked_and_used_without_a_request()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        using var system = fixture.NewSystem(server.BaseUrl);
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = system.Active.FindBundle(system.Active.Find("Assets/Big/a.bin")!.Bundle)!;
        // The finished bundle is copied in under its partial name, which takes the hash from the
        // catalogue and not the bundle's file name.
        File.Copy(fixture.BundlePath("Assets/Big/a.bin"), Path.Combine(fixture.Cache, "partial", bundle.Sha256 + ".part"));

        var download = ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/a.bin"]));

        Assert.Equal(AsyncStatus.Succeeded, download.Status);
        // Progress must end at 1 although no byte came over the network.
        Assert.Equal(1f, download.Progress);
        Assert.DoesNotContain(server.Requests, r => r.File == bundle.Name);
        Assert.Equal(ContentTestKit.Noise(300_000, 1), ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Big/a.bin")).Result);
    }

    [Fact]
    public async Task A_partial_file_held_by_another_program_fails_the_download_naming_the_bundle()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = system.Active.FindBundle(system.Active.Find("Assets/Big/b.bin")!.Bundle)!;
        var part = Path.Combine(fixture.Cache, "partial", bundle.Sha256 + ".part");
        File.WriteAllBytes(part, ContentTestKit.Noise(10, 1));

        // FileShare.None refuses further opens while this handle lives, so the download has to run
        // inside the using block.
        using (new FileStream(part, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var failed = ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/b.bin"]));
            Assert.Equal(AsyncStatus.Failed, failed.Status);
            Assert.Contains($"bundle '{bundle.Name}' cannot be written to the cache", failed.OperationException!.Message);
            // The kind lets a caller tell a local disk problem from a damaged download without
            // reading the message.
            Assert.Equal(ContentFailureKind.Storage, ContentException.KindOf(failed.OperationException));
        }
    }

    [Fact]
    public async Task A_content_server_that_never_answers_an_update_check_fails_it_within_the_check_limit()
    {
        // Port 0 lets the system pick a free port. The listener is started but never accepts: the
        // client can still connect through the backlog and then hears nothing, which is silence
        // and not a refused connection.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        using var system = new ContentSystem(new ContentSystemOptions
        {
            CacheDirectory = fixture.Cache,
            ServerUrl = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/"),
            PublicKey = ContentTestKit.PublicKey,
            CheckTimeout = TimeSpan.FromSeconds(0.5),
        });
        var started = Environment.TickCount64;

        var check = ContentTestKit.Pump(system.CheckForCatalogUpdates());

        Assert.Equal(AsyncStatus.Failed, check.Status);
        Assert.Contains("sent nothing of catalog.hash", check.OperationException!.Message);
        // The lower bound shows that the limit was waited out and the check did not fail at once;
        // 400 leaves some room for timer error below the 500 ms set above.
        Assert.InRange(Environment.TickCount64 - started, 400, 5000);
    }

    /// <summary>
    /// The file has the right name but the wrong bytes, which shows up when the whole is hashed.
    /// The second attempt would fail in the same way if the bad partial file were kept.
    /// </summary>
    [Fact]
    public async Task A_partial_file_of_other_content_is_never_resumed_into_a_bundle()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = system.Active.FindBundle(system.Active.Find("Assets/Big/b.bin")!.Bundle)!;
        // A partial file whose bytes do not match the bundle's start, as left by a crash mid-write.
        File.WriteAllBytes(Path.Combine(fixture.Cache, "partial", bundle.Sha256 + ".part"), ContentTestKit.Noise(5000, 77));

        var first = ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/b.bin"]));
        Assert.Equal(AsyncStatus.Failed, first.Status);
        Assert.Contains("hash check", first.OperationException!.Message);
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(system.DownloadDependencies(["Assets/Big/b.bin"])).Status);
    }

    [Fact]
    public async Task A_tampered_bundle_is_refused_leaving_the_cache_as_it_was_and_a_retry_recovers()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var path = fixture.BundlePath("Assets/Big/c.bin");
        var original = File.ReadAllBytes(path);
        // The copy keeps the original bytes intact, since they are written back later to let the
        // retry succeed.
        var tampered = (byte[])original.Clone();
        // One byte is inverted in place, so the length still agrees with the catalogue and the
        // hash check is what must refuse it.
        tampered[^10] ^= 0xFF;
        File.WriteAllBytes(path, tampered);

        var refused = ContentTestKit.Pump(system.DownloadDependencies(["Default"]));
        Assert.Equal(AsyncStatus.Failed, refused.Status);
        Assert.Contains("failed its hash check", refused.OperationException!.Message);
        var sha = system.Active.FindBundle(Path.GetFileName(path))!.Sha256;
        Assert.False(File.Exists(Path.Combine(fixture.Cache, "bundles", sha)));
        // The partial file must go as well: unlike a broken-off download, its bytes are wrong and
        // resuming from them could never pass.
        Assert.False(File.Exists(Path.Combine(fixture.Cache, "partial", sha + ".part")));
        Assert.Equal(AsyncStatus.Failed, ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Big/c.bin")).Status);

        File.WriteAllBytes(path, original);
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(system.DownloadDependencies(["Default"])).Status);
        Assert.Equal(ContentTestKit.Noise(300_000, 3), ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Big/c.bin")).Result);
    }

    [Fact]
    public async Task A_cached_bundle_damaged_on_disk_is_refused_at_its_first_use_and_downloaded_again()
    {
        await using var fixture = await ContentFixture.StartAsync();
        string cached;
        // The first system is disposed before the file is altered, so the damage is met by a fresh
        // system that has not used the bundle yet.
        using (var system = fixture.NewSystem())
        {
            ContentFixture.UpdateAndDownload(system, "Event");
            cached = Path.Combine(fixture.Cache, "bundles", system.Active.FindBundle(system.Active.Find("Assets/Shared/s.txt")!.Bundle)!.Sha256);
        }
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(cached, bytes);

        using var restarted = fixture.NewSystem();
        var load = ContentTestKit.Pump(restarted.LoadAsset<string>("Assets/Shared/s.txt"));
        Assert.Equal(AsyncStatus.Failed, load.Status);
        // The failed load also deletes the bad file. That is what makes the following download
        // fetch it again, as a bundle still present would count as cached.
        Assert.False(File.Exists(cached));
        ContentTestKit.Pump(restarted.DownloadDependencies(["Event"]));
        Assert.Equal("shared text", ContentTestKit.Pump(restarted.LoadAsset<string>("Assets/Shared/s.txt")).Result);
    }

    [Fact]
    public async Task A_cache_that_cannot_be_written_fails_the_download_with_a_clear_message_and_a_retry_recovers()
    {
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = system.Active.FindBundle(system.Active.Find("Assets/Shared/s.txt")!.Bundle)!;
        // A directory where the partial file must go stands in for a full or broken disk.
        var blocker = Directory.CreateDirectory(Path.Combine(fixture.Cache, "partial", bundle.Sha256 + ".part"));

        var failed = ContentTestKit.Pump(system.DownloadDependencies(["Event"]));
        Assert.Equal(AsyncStatus.Failed, failed.Status);
        Assert.Contains("cannot be written to the cache", failed.OperationException!.Message);
        // The failure comes at the partial stage, so nothing may have reached the folder of
        // finished bundles.
        Assert.Empty(Directory.GetFiles(Path.Combine(fixture.Cache, "bundles")));

        // Delete without arguments throws on a directory that is not empty, so this line also
        // requires that the failed attempt left nothing inside it.
        blocker.Delete();
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(system.DownloadDependencies(["Event"])).Status);
    }

    /// <summary>
    /// The error status is set for one bundle by file name, so the catalogue requests and the other
    /// bundles of Default are answered as usual. The message must name both the status and the
    /// bundle.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task A_bundle_the_server_answers_with_an_error_fails_the_download_and_a_retry_recovers(int status)
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        using var system = fixture.NewSystem(server.BaseUrl);
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        var bundle = Path.GetFileName(fixture.BundlePath("Assets/Big/b.bin"));
        server.Status[bundle] = status;

        var failed = ContentTestKit.Pump(system.DownloadDependencies(["Default"]));
        Assert.Equal(AsyncStatus.Failed, failed.Status);
        Assert.Contains($"answered {status}", failed.OperationException!.Message);
        Assert.Contains(bundle, failed.OperationException.Message);

        server.Status.TryRemove(bundle, out _);
        Assert.Equal(AsyncStatus.Succeeded, ContentTestKit.Pump(system.DownloadDependencies(["Default"])).Status);
        Assert.Equal(0, ContentTestKit.Pump(system.GetDownloadSize(["Default"])).Result);
    }

    [Fact]
    public async Task A_server_that_is_gone_fails_checks_and_downloads_with_a_clear_message()
    {
        await using var fixture = await ContentFixture.StartAsync(serve: false);
        // Relies on nothing listening at this loopback port, so the connection is refused, unlike
        // the silent listener that accepts and says nothing.
        using var system = fixture.NewSystem(new Uri("http://127.0.0.1:9/"));
        var check = ContentTestKit.Pump(system.CheckForCatalogUpdates());
        Assert.Equal(AsyncStatus.Failed, check.Status);
        Assert.Contains("cannot be reached", check.OperationException!.Message);
    }

    /// <summary>
    /// Each row holds a label, a function that damages the catalogue bytes and a part of the
    /// expected message. The replacements match the JSON text exactly, spacing included: if the
    /// writer's format changed, they would find nothing, return an undamaged catalogue and make the
    /// test fail.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadCatalogues => new()
    {
        { "tampered", json => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json).Replace("\"Default\"", "\"Evil\"")), "signature" },
        { "not JSON, signed", _ => "{ not json"u8.ToArray(), "not valid JSON" },
        { "hostile bundle name, signed", json => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json).Replace("\"name\": \"lua_", "\"name\": \"../../lua_")), "not a valid bundle name" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public async Task A_bad_catalogue_is_refused_and_the_catalogue_in_use_stays(string what, Func<byte[], byte[]> damage, string message)
    {
        // The label just names the row in the test report; the discard marks it as deliberately
        // unused.
        _ = what;
        await using var fixture = await ContentFixture.StartAsync();
        using var system = fixture.NewSystem();
        ContentFixture.UpdateAndDownload(system, "Lua");
        var good = system.Active;

        var catalogPath = Path.Combine(fixture.BuildDirectory, ContentSystem.CatalogueFile);
        var damaged = damage(File.ReadAllBytes(catalogPath));
        File.WriteAllBytes(catalogPath, damaged);
        // The damaged catalogue is signed again, so that it passes the signature check and reaches
        // the parsing that should refuse it. The tampered row keeps the old signature, since there
        // the mismatch is the point.
        if (message != "signature")
            File.WriteAllText(Path.Combine(fixture.BuildDirectory, ContentSystem.SignatureFile), CatalogueSignature.Sign(damaged, ContentTestKit.SigningKey));

        var update = ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        Assert.Equal(AsyncStatus.Failed, update.Status);
        Assert.Contains(message, update.OperationException!.Message);
        // The refused catalogue must be neither active nor staged, and Lua content cached earlier
        // must still load.
        Assert.Same(good, system.Active);
        Assert.Null(system.Staged);
        Assert.Equal("print('hello')".Length, ContentTestKit.Pump(system.LoadAsset<byte[]>("Assets/Scripts/Lua/main.lua.bytes")).Result!.Length);
    }

    [Fact]
    public async Task Three_thousand_small_bundles_download_with_bounded_concurrency()
    {
        var files = new Dictionary<string, object>();
        // Each file becomes a bundle of its own, which the count of 3,000 below depends on; the
        // padded number keeps the keys distinct and equally long.
        for (var i = 0; i < 3000; i++)
            files[$"Assets/Big/item{i:D4}.txt"] = $"item {i}";
        await using var fixture = await ContentFixture.StartAsync(files, serve: false);
        await using var server = await FaultyContentServer.StartAsync(fixture.BuildDirectory);
        using var system = fixture.NewSystem(server.BaseUrl, concurrency: 8);
        ContentTestKit.Pump(system.UpdateCatalogs([ContentSystem.CatalogueId]));
        Assert.Equal(3000, system.Active.Bundles.Count);
        var download = ContentTestKit.Pump(system.DownloadDependencies(["Default"]));
        Assert.Equal(AsyncStatus.Succeeded, download.Status);
        Assert.Equal(3000, Directory.GetFiles(Path.Combine(fixture.Cache, "bundles")).Length);
        Assert.Equal("item 2999", ContentTestKit.Pump(system.LoadAsset<string>("Assets/Big/item2999.txt")).Result);
        // At least 2 shows that downloads really overlap, and at most 8 shows that the concurrency
        // given to the system holds across the whole queue.
        Assert.InRange(server.MostAtOnce, 2, 8);
    }
}
