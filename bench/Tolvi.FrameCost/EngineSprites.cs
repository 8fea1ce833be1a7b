using System.Diagnostics;
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;

namespace Tolvi.FrameCost;

/// <summary>The engine's side of the sprite comparison: sprite renderers moved by one behaviour, drawn by the world pass and the window.</summary>
internal static class EngineSprites
{
    public static int Run(int frames, int count, int rate)
    {
        var runtime = EngineRuntime.Reset();
        using var window = RaylibWindow.Open(new WindowSettings(540, 960, "Tolvi frame cost", Resizable: false));
        Screen.Width = window.RenderWidth;
        Screen.Height = window.RenderHeight;
        // One world unit is one pixel, the origin at the bottom-left corner.
        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.OrthographicSize = 480;
        camera.BackgroundColor = new Color(80 / 255f, 80 / 255f, 80 / 255f);
        camera.Transform.Position = new Vector3(270, 480, -10);
        var sprite = new Sprite(Checker(), pivot: Vector2.Zero, pixelsPerUnit: 1);
        var mover = new SceneObject("Mover").AddComponent<Mover>();
        mover.Field = new SpriteField(count);
        mover.Sprites = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            var go = new SceneObject("Sprite");
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            mover.Sprites[i] = go.Transform;
        }
        window.TargetFrameRate = rate;
        var list = new DrawList();
        var frameClock = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < frames && !window.IsCloseRequested; frame++)
        {
            var deltaSeconds = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            window.PumpInput(runtime);
            runtime.Step(deltaSeconds);
            runtime.Render(list);
            window.Draw(list);
            window.EndFrame();
        }
        Console.WriteLine($"engine sprites: {count} sprites, {frames / clock.Elapsed.TotalSeconds:F1} frames per second");
        return 0;
    }

    private static Texture2D Checker()
    {
        // Point sampling, as a stock texture has.
        var texture = new Texture2D(SpriteField.Size, SpriteField.Size, "Checker") { Filter = TextureFilter.Point };
        for (var y = 0; y < SpriteField.Size; y++)
        {
            for (var x = 0; x < SpriteField.Size; x++)
                texture.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color32(255, 203, 0) : new Color32(190, 33, 55));
        }
        return texture;
    }

    private sealed class Mover : Behaviour
    {
        public SpriteField Field { get; set; } = null!;

        public Transform[] Sprites { get; set; } = [];

        protected override void Update()
        {
            Field.Move(Time.DeltaTime);
            for (var i = 0; i < Sprites.Length; i++)
                Sprites[i].LocalPosition = new Vector3(Field.Positions[i], 0);
        }
    }
}
