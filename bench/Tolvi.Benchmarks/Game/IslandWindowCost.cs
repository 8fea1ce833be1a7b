using System.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Benchmarks.Game;

/// <summary>
/// Process CPU time of the sample game in its window at 60 frames per second: 600 frames of the
/// first screen, then 600 frames of the far island with 100 elements, in one process under one
/// virtual screen; prints both, their ratio (the goal is under 2), what the island costs drawn in
/// full every frame (no kept picture: the renderer as it was before) and without its ground tiles,
/// its elements or its display, to show where the time goes; 600 frames of dragging the island (one
/// pointer move a frame) against the still island, with and without the kept picture; whether the island's picture is the
/// same pixel for pixel with and without the kept picture; then the
/// time from a start with cached content to the first screen and to the playable island. Run it with
/// <c>xvfb-run -a dotnet run -c Release --project bench/Tolvi.Benchmarks -- island-window</c>.
/// </summary>
internal static class IslandWindowCost
{
    private const int Frames = 600;

    public static int Run()
    {
        double firstScreen, island, panned, pannedInFull;
        (int Full, int Kept) different;
        var without = new List<(string Part, double Seconds)>();
        using (var session = new IslandSession(window: true))
        {
            session.StartToFirstScreen();
            firstScreen = Measure(session);
        }
        using (var session = new IslandSession(window: true))
        {
            session.StartToFarIsland();
            island = Measure(session);
            panned = Measure(session, pan: true);
            session.KeepsPictures = false;
            pannedInFull = Measure(session, pan: true);
            session.KeepsPictures = true;
            session.KeepsPictures = false;
            without.Add(("kept picture", Measure(session)));
            different = DifferentPixels(session);
            foreach (var part in new[] { "Tiles", "Elements", "Hud" })
            {
                var obj = SceneManager.Find(part)!;
                obj.SetActive(false);
                without.Add((part, Measure(session)));
                obj.SetActive(true);
            }
        }
        Console.WriteLine($"first screen: {firstScreen:F2} s CPU per {Frames} frames ({firstScreen / Frames * 1000:F2} ms a frame)");
        Console.WriteLine($"far island:   {island:F2} s CPU per {Frames} frames ({island / Frames * 1000:F2} ms a frame)");
        foreach (var (part, seconds) in without)
            Console.WriteLine($"  without {part,-12}  {seconds / Frames * 1000:F2} ms a frame");
        Console.WriteLine($"far island panned: {panned / Frames * 1000:F2} ms a frame, {pannedInFull / Frames * 1000:F2} ms drawn in full (one pointer move a frame)");
        Console.WriteLine($"ratio panned/still island: {panned / island:F2} (drawn in full {pannedInFull / island:F2})");
        Console.WriteLine($"far island, pixels that differ: {different.Full} between two frames drawn in full, {different.Kept} between drawn in full and from the kept picture");
        Console.WriteLine($"ratio island/first screen: {island / firstScreen:F2}");
        using (var session = new IslandSession(window: true))
        {
            var (toFirstScreen, toPlayable) = session.TimedStart();
            Console.WriteLine($"start with cached content: first screen after {toFirstScreen:F2} s, island playable after {toPlayable:F2} s (one tap at the first screen)");
        }
        return 0;
    }

    /// <summary>
    /// Pixels that differ between two frames of the island drawn in full three frames apart (the
    /// scene's own changes), and between the second of them and a frame three later drawn from the
    /// kept picture (kept pictures left on).
    /// </summary>
    private static (int Full, int Kept) DifferentPixels(IslandSession session)
    {
        var folder = Directory.CreateTempSubdirectory("tolvi-island-pictures-").FullName;
        try
        {
            var paths = new[] { "full1.png", "full2.png", "kept.png" }.Select(name => Path.Combine(folder, name)).ToArray();
            session.KeepsPictures = false;
            session.Frame(paths[0]);
            session.Frames(2);
            session.Frame(paths[1]);
            session.KeepsPictures = true;
            // The second frame the same makes the picture, the third shows it.
            session.Frames(2);
            session.Frame(paths[2]);
            var decoder = new ManagedImageDecoder();
            var frames = paths.Select(path => decoder.Decode(File.ReadAllBytes(path), Path.GetFileName(path))).ToArray();
            return (Different(frames[0], frames[1]), Different(frames[1], frames[2]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        static int Different(Texture2D a, Texture2D b) =>
            a.Width != b.Width || a.Height != b.Height ? a.Pixels.Length : a.Pixels.Zip(b.Pixels).Count(p => p.First != p.Second);
    }

    private static double Measure(IslandSession session, bool pan = false)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        if (pan && !session.Pan(Frames))
            throw new InvalidOperationException("dragging the ground did not move the island's camera from any of the points tried");
        if (!pan)
            session.Frames(Frames);
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds;
    }
}
