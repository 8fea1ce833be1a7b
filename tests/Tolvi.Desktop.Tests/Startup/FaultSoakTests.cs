/*
 * Builds a newer content set, serves it from one server and runs eight start-ups in turn on the
 * same writable directory, so that what one start has stored is there for the next. Before a start
 * the faults are drawn anew. A start is driven until its scripts run or the error window opens,
 * and the window is answered with its retry button. After the second failure the faults are
 * cleared, so the start must then succeed.
 */
using Tolvi.Content.Format;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Tests.Content;
using Tolvi.Engine.Content;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.TestKit;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>
/// The whole start-up, start after start on one writable directory, against a content server that
/// offers newer content and fails at random: error statuses and responses cut short, for bundles and
/// for the files of the update check. No start may hang or fail to load its first scene.
/// </summary>
[Collection(InProcessRunCollection.Name)]
public sealed class FaultSoakTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-soak-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task Starts_against_a_faulty_content_server_never_hang_and_always_end_at_the_first_screen_or_the_retry_window()
    {
        var served = NewerContent.Build(_directory, source =>
        {
            NewerContent.Replace(source, "Assets/Localization/Texts/text_en_us.json", "\"Tap to start\"", "\"Tap to start the soak\"");
            File.WriteAllBytes(Path.Combine(source, "Assets/Art/Noise.bin"), ContentTestKit.Noise(150_000, 3));
        });
        // Bundles go by their catalogue names; the catalogue, signature and hash are not among
        // them and are added by hand, so a fault can hit them too.
        var files = Catalogue.Parse(File.ReadAllBytes(Path.Combine(served, ContentSystem.CatalogueFile))).Bundles.Select(b => b.Name)
            .Concat([ContentSystem.CatalogueFile, ContentSystem.SignatureFile, ContentSystem.HashFile]).ToList();
        await using var server = await FaultyContentServer.StartAsync(served);
        var writable = Path.Combine(_directory, "writable");
        // The fixed seed draws the same faults in every run of the test, so a failing start can be
        // repeated by its number.
        var random = new Random(2026);
        var started = 0;

        for (var start = 0; start < 8; start++)
        {
            server.Status.Clear();
            server.CutAfter.Clear();
            // One to three draws. The same file can come up twice and then hold a status and a cut
            // together, or only the later status.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                var file = files[random.Next(files.Count)];
                if (random.Next(2) == 0)
                    server.Status[file] = new[] { 404, 500, 503 }[random.Next(3)];
                else
                    server.CutAfter[file] = random.Next(1, 60_000);
            }
            using var run = new StartupRun(writable, new DesktopOptions { LogEnabled = true, ContentServer = server.BaseUrl });
            for (var attempt = 0; attempt < 3 && !run.ScriptsStarted; attempt++)
            {
                Assert.True(run.Until(() => run.ScriptsStarted || run.ErrorWindowOpen),
                    $"start {start}, attempt {attempt} hung at {run.View?.State}: {string.Join(", ", server.Status.Keys.Concat(server.CutAfter.Keys))}");
                Assert.Empty(SceneManager.FindObjectsOfType<Tolvi.Startup.ForceRestartWindow>());
                if (run.ScriptsStarted)
                    break;
                if (attempt == 1)
                {
                    server.Status.Clear();
                    server.CutAfter.Clear();
                }
                SceneManager.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "RetryButton").OnClick.Invoke();
            }
            // The third attempt can end with a retry click and leave the loop, so the result of
            // that click is awaited here.
            Assert.True(run.ScriptsStarted || run.Until(() => run.ScriptsStarted), $"start {start} did not reach the scripts once the faults were gone");
            started++;
        }

        Assert.Equal(8, started);
        // Matching hashes show that the served content became the active one, despite the failed
        // attempts.
        Assert.Equal(File.ReadAllText(Path.Combine(served, ContentSystem.HashFile)).Trim(), File.ReadAllText(Path.Combine(writable, "content", "catalogs", "active")).Trim());
    }
}
