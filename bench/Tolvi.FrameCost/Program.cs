using System.Numerics;
using Raylib_cs;

namespace Tolvi.FrameCost;

/// <summary>
/// The yardstick of the window's frame cost: a stock Raylib-cs loop drawing what the game's first
/// screen shows (three texts on a plain background, same sizes, same window, same rate), or
/// <c>sprites N</c> textured sprites moving every frame. Run it beside the game under one virtual
/// screen (see frame-cost.sh) and compare process CPU time.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var frames))
        {
            Console.Error.WriteLine("usage: Tolvi.FrameCost texts FRAMES | sprites FRAMES COUNT");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Tolvi frame cost");
        Raylib.SetTargetFPS(60);
        try
        {
            return args[0] switch
            {
                "texts" => Texts(frames),
                "sprites" when args.Length > 2 && int.TryParse(args[2], out var count) => Sprites(frames, count),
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
        var image = Raylib.GenImageChecked(32, 32, 8, 8, Color.Gold, Color.Maroon);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var positions = new Vector2[count];
        var velocities = new Vector2[count];
        var random = new Random(15);
        for (var i = 0; i < count; i++)
        {
            positions[i] = new Vector2(random.NextSingle() * 508, random.NextSingle() * 928);
            velocities[i] = new Vector2(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100);
        }
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            var dt = Raylib.GetFrameTime();
            for (var i = 0; i < count; i++)
            {
                ref var p = ref positions[i];
                ref var v = ref velocities[i];
                p += v * dt;
                if (p.X < 0 || p.X > 508)
                    v.X = -v.X;
                if (p.Y < 0 || p.Y > 928)
                    v.Y = -v.Y;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            for (var i = 0; i < count; i++)
                Raylib.DrawTexture(texture, (int)positions[i].X, (int)positions[i].Y, Color.White);
            Raylib.EndDrawing();
            if (frame % 60 == 59)
                Console.WriteLine($"fps {Raylib.GetFPS()}");
        }
        Raylib.UnloadTexture(texture);
        return 0;
    }
}
