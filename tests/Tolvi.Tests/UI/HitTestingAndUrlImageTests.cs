/*
 * Checks a raycast filter that gives up hits where a collider lies, and a loader that downloads
 * pictures by URL, caches them and reports failures. The loader tests run a local HTTP server
 * whose answer depends on the path, request pictures and step the engine until the expected
 * callbacks and log lines are there. The loader is a singleton that owns its cached sprites, so
 * each of these tests destroys its scene object at the end. The last test also swaps the static
 * image decoder for a probe and puts the old one back.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

/// <summary>
/// Runs in the content collection because the screen size, the image decoder and the loader's
/// singleton are static state that a parallel class would disturb.
/// </summary>
[Collection(HostContentCollection.Name)]
public sealed class HitTestingAndUrlImageTests
{
    [Fact]
    public void The_filter_lets_hits_through_only_where_a_collider_of_its_layer_lies_and_accepts_all_without_a_camera()
    {
        EngineRuntime.Current.ClaimGameThread();
        var objects = new List<SceneObject>();
        // Records what it creates, so that the last line of the test can destroy all of it.
        SceneObject Add(string name) { var o = new SceneObject(name); objects.Add(o); return o; }
        (Screen.Width, Screen.Height) = (200, 100);
        var cameraObject = Add("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the view is 2.5 units high, so 100 pixels cover 5 units, or 20 pixels a unit. The
        // screen centre looks at the world origin, where the blocker stands.
        camera.OrthographicSize = 2.5f;
        var blocker = Add("Blocker");
        // Uses the layer named UI when there is one and number 5 when the lookup gives a negative
        // number.
        blocker.Layer = LayerMask.NameToLayer("UI") is var ui and >= 0 ? ui : 5;
        blocker.AddComponent<BoxCollider2D>();
        var filter = Add("Panel").AddComponent<RaycastFilter>();

        var centre = new Vector2(100, 50);
        // No layer name is set yet, so both this check and the next accept the hit, although the
        // blocker lies at the centre.
        Assert.True(filter.IsRaycastLocationValid(centre, null));
        Assert.True(filter.IsRaycastLocationValid(centre, camera));
        // Read back from the number, so that the filter's name fits whichever layer was chosen
        // above.
        filter.FilterLayerName = LayerMask.LayerToName(blocker.Layer);
        // False means that the panel does not take the hit, which leaves it to whatever lies
        // behind.
        Assert.False(filter.IsRaycastLocationValid(centre, camera));
        // Pixel (10, 10) is 90 left of and 40 below the centre, so it looks at (-4.5, -2), clear
        // of the blocker.
        Assert.True(filter.IsRaycastLocationValid(new Vector2(10, 10), camera));
        // The mask -1 has every bit set and so includes every layer.
        Assert.True(RaycastWithHit.Raycast2DWithLengthAndLayerMask(camera.ScreenPointToRay(centre), float.PositiveInfinity, -1).IsHit);
        // This ray runs straight through the blocker, but the 3D query does not see a 2D collider.
        Assert.False(RaycastWithHit.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ)).IsHit);
        objects.ForEach(EngineObject.DestroyImmediate);
    }

    [Fact]
    public async Task Pictures_are_downloaded_once_and_failures_are_logged_without_a_call()
    {
        await using var content = await StartContentAsync();
        await using var server = LoopbackServer.Start(async context =>
        {
            switch (context.Request.Path.Value)
            {
                case "/pic.png":
                    await context.Response.Body.WriteAsync(ContentTestKit.Png(16, 8));
                    break;
                case "/huge.png":
                    // Only 50,000 pixels, but 5000 of them side by side; the load is expected to
                    // fail.
                    await context.Response.Body.WriteAsync(ContentTestKit.Png(5000, 10));
                    break;
                case "/big":
                    // One byte above the limit, the smallest body that is too big.
                    await context.Response.Body.WriteAsync(new byte[LoadUrlImage.MaxBytes + 1]);
                    break;
                default:
                    context.Response.StatusCode = 404;
                    break;
            }
        });
        using var log = new LogCapture("LoadUrlImage");
        var loader = LoadUrlImage.Instance;
        var url = new Uri(server.BaseUrl, "pic.png").ToString();
        var got = new List<Sprite?>();
        loader.LoadSprite(url, got.Add);
        ContentTestKit.Until(() => got.Count == 1);
        Assert.Equal((16, 8, new Vector2(0.5f, 0.5f)), (got[0]!.Texture.Width, got[0]!.Texture.Height, got[0]!.Pivot));
        // The second request is answered from the cache inside the call, so the count is checked
        // without a step, and the sprite is the same object.
        loader.LoadSprite(url, got.Add);
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);

        foreach (var path in new[] { "missing.png", "huge.png", "big" })
            loader.LoadSprite(new Uri(server.BaseUrl, path).ToString(), got.Add);
        // This address never reaches the server; it has to fail in the loader and counts as the
        // fourth error.
        loader.LoadSprite("file:///etc/passwd", got.Add);
        // One error each for the missing, the huge and the big answer and for the file address.
        ContentTestKit.Until(() => log.Lines.Count(l => l.Level == LogLevel.Error) == 4);
        // More frames in which a wrong callback for a failed load could still arrive; the count
        // must stay at 2.
        for (var i = 0; i < 5; i++)
            EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal(2, got.Count);
        // Lines that start with "creating" are dropped, so the first two left are the download and
        // the cache hit.
        var messages = log.Lines.Select(l => l.Message).Where(m => !m.StartsWith("creating", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[LoadUrlImage] 下载" + url, "[LoadUrlImage] 有缓存" + url], messages.Take(2));
        Assert.Contains(messages, m => m.StartsWith("LoadUrlImage DownloadImage error ", StringComparison.Ordinal) && m.Contains("404"));

        EngineObject.DestroyImmediate(loader.SceneObject);
        Assert.Contains("[LoadUrlImage] OnDestroy() ", log.Lines.Select(l => l.Message));
        // The cached sprite and its texture are freed with the loader, by the next frame.
        EngineRuntime.Current.Step(1f / 60f);
        Assert.False(got[0]!.IsAlive || got[0]!.Texture.IsAlive);
    }

    [Fact]
    public async Task Two_downloads_of_one_url_both_deliver_and_the_replaced_sprite_stays_usable_until_teardown()
    {
        await using var content = await StartContentAsync();
        await using var server = LoopbackServer.Start(context => context.Response.Body.WriteAsync(ContentTestKit.Png(4, 4)).AsTask());
        var loader = LoadUrlImage.Instance;
        var url = new Uri(server.BaseUrl, "twice.png").ToString();
        var got = new List<Sprite?>();
        loader.LoadSprite(url, got.Add);
        // Sent before the first answer is in, so the cache is still empty and a second download
        // starts.
        loader.LoadSprite(url, got.Add);
        ContentTestKit.Until(() => got.Count == 2);
        EngineRuntime.Current.Step(1f / 60f);
        Assert.NotSame(got[0], got[1]);
        // The second result replaces the first in the cache, but the first caller may still be
        // showing its sprite, so that one must stay alive too.
        Assert.All(got, sprite => Assert.True(sprite!.IsAlive && sprite.Texture.IsAlive));
        loader.LoadSprite(url, got.Add);
        // The cache now holds the later sprite and gives it out at once.
        Assert.Same(got[1], got[2]);

        EngineObject.DestroyImmediate(loader.SceneObject);
        EngineRuntime.Current.Step(1f / 60f);
        // The loader also remembers the sprite it replaced: teardown frees both, not only the
        // cached one.
        Assert.All(got, sprite => Assert.False(sprite!.IsAlive || sprite.Texture.IsAlive));
    }

    [Fact]
    public async Task A_server_that_never_answers_a_crafted_picture_and_a_refused_connection_each_end_in_a_log_line_naming_the_url_and_cause()
    {
        await using var content = await StartContentAsync();
        await using var server = LoopbackServer.Start(async context =>
        {
            switch (context.Request.Path.Value)
            {
                case "/huge.jpg":
                    // The header declares 36 million pixels; the expected cause names the declared
                    // size.
                    await context.Response.Body.WriteAsync(CraftedPictures.Jpeg(6000, 6000, 206 * 1024));
                    break;
                case "/huge.gif":
                    await context.Response.Body.WriteAsync(CraftedPictures.Gif(16000, 16000));
                    break;
                case "/fine.png":
                case "/exhausting.png":
                    await context.Response.Body.WriteAsync(ContentTestKit.Png(4, 4));
                    break;
                default:
                    // Headers sent, then silence: the body never comes, until the client gives up.
                    await context.Response.Body.FlushAsync();
                    // The delay ends when the client drops the request; the empty continuation
                    // absorbs that cancellation, so the handler ends normally.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                    break;
            }
        });
        // Captures only the error lines, so their count can be compared directly with the number
        // of cases.
        using var log = new LogCapture("LoadUrlImage DownloadImage error");
        var loader = LoadUrlImage.Instance;
        Assert.Equal(TimeSpan.FromSeconds(30), loader.Timeout);
        // A timeout of zero is refused by the setter and leaves the value as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => loader.Timeout = TimeSpan.Zero);
        // Shortened from 30 seconds so that the silent server fails within the test's own time
        // limit.
        loader.Timeout = TimeSpan.FromSeconds(1);
        var got = new List<Sprite?>();
        (string Url, string Cause)[] cases =
        [
            (new Uri(server.BaseUrl, "silent.png").ToString(), "no whole answer within 1 s"),
            (new Uri(server.BaseUrl, "huge.jpg").ToString(), "declares 6000×6000 pixels"),
            (new Uri(server.BaseUrl, "huge.gif").ToString(), "declares 16000×16000 pixels"),
            ("http://127.0.0.1:1/refused.png", "Connection refused"),
            // Whatever the decoder throws, running out of memory included, ends as a log line.
            (new Uri(server.BaseUrl, "exhausting.png").ToString(), "OutOfMemoryException"),
        ];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Put in place before the first request, so that each picture of this test decodes through
        // the probe; the old decoder is kept inside it.
        var decoder = new ProbeDecoder(Images.Decoder!);
        Images.Decoder = decoder;
        var causes = new List<string>();
        foreach (var (url, _) in cases)
            loader.LoadSprite(url, got.Add, causes.Add);
        // Passes no failure callback, so the list of causes holds entries from the failing cases
        // alone.
        loader.LoadSprite(new Uri(server.BaseUrl, "fine.png").ToString(), got.Add);
        // The failures and the good picture finish in no fixed order, so the wait is for all of
        // them together.
        ContentTestKit.Until(() => log.Lines.Count == cases.Length && got.Count == 1, timeoutMilliseconds: 10000);
        // The silent case cannot end before its timeout of 1 second; the upper bound shows that
        // the shortened timeout was used and not the 30 seconds.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        foreach (var (url, cause) in cases)
        {
            Assert.Contains(log.Lines, l => l.Message.StartsWith($"LoadUrlImage DownloadImage error {url}: ", StringComparison.Ordinal) && l.Message.Contains(cause, StringComparison.Ordinal));
            // A caller that asked to hear of failures hears each one, with its cause.
            Assert.Contains(causes, c => c.Contains(cause, StringComparison.Ordinal));
        }
        // Exactly one report per failing case, so no failure is reported twice.
        Assert.Equal(cases.Length, causes.Count);
        // The one good picture decoded on a worker thread and was handed over on the game thread.
        Assert.Equal(4, got.Single()!.Texture.Width);
        Assert.NotEqual(Environment.CurrentManagedThreadId, decoder.ThreadId);
        // The decoder is static; left in place, the probe would also serve later tests.
        Images.Decoder = decoder.Inner;
        EngineObject.DestroyImmediate(loader.SceneObject);
    }

    /// <summary>Notes the thread pictures decode on, and runs out of memory on "exhausting.png".</summary>
    private sealed class ProbeDecoder(IImageDecoder inner) : IImageDecoder
    {
        /// <summary>
        /// Lets the test put back the decoder that the probe wraps.
        /// </summary>
        public IImageDecoder Inner => inner;

        /// <summary>
        /// Holds the thread of the latest decode that got past the name check, and 0 before the
        /// first.
        /// </summary>
        public int ThreadId { get; private set; }

        public Texture2D Decode(ReadOnlySpan<byte> encoded, string name)
        {
            // Matches on the end of the name, as the loader passes one that ends like the URL. It
            // throws before the thread is noted, so this case leaves ThreadId alone.
            if (name.EndsWith("exhausting.png", StringComparison.Ordinal))
                throw new OutOfMemoryException();
            ThreadId = Environment.CurrentManagedThreadId;
            return inner.Decode(encoded, name);
        }
    }

    /// <summary>The content the loader's singleton lives beside: one built-in picture.</summary>
    private static Task<HostContentFixture> StartContentAsync() =>
        HostContentFixture.StartAsync(groups: """{ "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "include": ["Assets/**"] } ] }""",
            files: new() { ["Assets/UI/none.png"] = ContentTestKit.Png(1, 1) }, builtIn: true);
}
