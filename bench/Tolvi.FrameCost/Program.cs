using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Running;
using Raylib_cs;

namespace Tolvi.FrameCost;

/// <summary>
/// The yardsticks of the window's frame cost, run under one virtual screen (see frame-cost.sh):
/// <c>texts</c> is a stock Raylib-cs loop drawing what the game's first screen shows (three texts on
/// a plain background, same sizes, same window, same rate), to compare process CPU time with the
/// game; <c>sprites</c> moves N textured sprites every frame with stock <c>DrawTexture</c> calls, and
/// <c>engine-sprites</c> moves the same sprites as the engine's sprite renderers through its world
/// pass and the window backend. Each sprite mode prints its frame rate, unpaced with a frame rate of 0.
/// <c>benchmark</c> hands the rest of the arguments to BenchmarkDotNet (<see cref="SpritePassBenchmark"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "benchmark")
        {
            BenchmarkSwitcher.FromTypes([typeof(SpritePassBenchmark)]).Run(args[1..]);
            return 0;
        }
        if (args.Length < 2 || !int.TryParse(args[1], out var frames))
        {
            Console.Error.WriteLine("usage: Tolvi.FrameCost texts FRAMES | sprites FRAMES COUNT RATE | engine-sprites FRAMES COUNT RATE | benchmark [BenchmarkDotNet options]");
            return 2;
        }
        var count = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 10_000;
        var rate = args.Length > 3 && int.TryParse(args[3], out var r) ? r : 60;
        switch (args[0])
        {
            case "engine-sprites":
            {
                using var engine = new EngineSprites(count, rate);
                return Sprites("engine sprites", frames, count, engine.Frame, () => engine.IsCloseRequested);
            }
            case "sprites":
            {
                using var stock = new StockSprites(count, rate);
                return Sprites("stock DrawTexture", frames, count, stock.Frame, () => stock.IsCloseRequested);
            }
            case "texts":
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(540, 960, "Tolvi frame cost");
                Raylib.SetTargetFPS(60);
                try
                {
                    return Texts(frames);
                }
                finally
                {
                    Raylib.CloseWindow();
                }
            default:
                return 2;
        }
    }

    private static int Texts(int frames)
    {
        var regular = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 28, null, 0);
        var bold = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 56, null, 0);
        var background = new Color(0x1D, 0x5B, 0x4F, 0xFF);
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Centred(bold, "Tolvi", 56, 320, new Color(0xFF, 0xE9, 0xA8, 0xFF));
            Centred(regular, "Tap to start", 28, 520, Color.White);
            Centred(regular, "EN_US  ·  v1.12.0", 20, 600, new Color(0xFF, 0xFF, 0xFF, 0xB3));
            Raylib.EndDrawing();
            if (frame == 0)
                Console.WriteLine("[stock] first frame shown");
        }
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        return 0;
    }

    private static void Centred(Font font, string text, float size, float y, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2((540 - measured.X) / 2, y - measured.Y / 2), size, 0, color);
    }

    /// <summary>Runs <paramref name="frames"/> frames, each given the time the last one took, and prints the frame rate.</summary>
    private static int Sprites(string name, int frames, int count, Action<float> frame, Func<bool> closeRequested)
    {
        var frameClock = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames && !closeRequested(); i++)
        {
            var deltaSeconds = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            frame(deltaSeconds);
        }
        Console.WriteLine($"{name}: {count} sprites, {frames / clock.Elapsed.TotalSeconds:F1} frames per second");
        return 0;
    }
}
