using System.Numerics;
using Raylib_cs;

namespace Tolvi.FrameCost;

/// <summary>
/// The yardsticks of the window's frame cost, run under one virtual screen (see frame-cost.sh):
/// <c>texts</c> is a stock Raylib-cs loop drawing what the game's first screen shows (three texts on
/// a plain background, same sizes, same window, same rate), to compare process CPU time with the
/// game; <c>sprites</c> moves N textured sprites every frame with stock <c>DrawTexture</c> calls, and
/// <c>engine-sprites</c> moves the same sprites as the engine's sprite renderers through its world
/// pass and the window backend. Each sprite mode prints its frame rate, unpaced with a frame rate of 0.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var frames))
        {
            Console.Error.WriteLine("usage: Tolvi.FrameCost texts FRAMES | sprites FRAMES COUNT RATE | engine-sprites FRAMES COUNT RATE");
            return 2;
        }
        var count = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 10_000;
        var rate = args.Length > 3 && int.TryParse(args[3], out var r) ? r : 60;
        if (args[0] == "engine-sprites")
            return EngineSprites.Run(frames, count, rate);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Tolvi frame cost");
        Raylib.SetTargetFPS(args[0] == "sprites" ? rate : 60);
        try
        {
            return args[0] switch
            {
                "texts" => Texts(frames),
                "sprites" => Sprites(frames, count),
                _ => 2,
            };
        }
        finally
        {
            Raylib.CloseWindow();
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

    private static int Sprites(int frames, int count)
    {
        var image = Raylib.GenImageChecked(SpriteField.Size, SpriteField.Size, 8, 8, Color.Gold, Color.Maroon);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var field = new SpriteField(count);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            field.Move(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            for (var i = 0; i < count; i++)
                Raylib.DrawTexture(texture, (int)field.Positions[i].X, (int)field.Positions[i].Y, Color.White);
            Raylib.EndDrawing();
        }
        Console.WriteLine($"stock DrawTexture: {count} sprites, {frames / clock.Elapsed.TotalSeconds:F1} frames per second");
        Raylib.UnloadTexture(texture);
        return 0;
    }
}
