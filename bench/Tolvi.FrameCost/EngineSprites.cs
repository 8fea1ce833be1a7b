using System.Numerics;
using Tolvi.Engine.Backends;
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;

namespace Tolvi.FrameCost;

/// <summary>The engine's side of the sprite comparison: sprite renderers moved by one behaviour, drawn by the world pass and the window.</summary>
internal sealed class EngineSprites : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly RaylibWindow _window;
    private readonly DrawList _list = new();

    public EngineSprites(int count, int rate)
    {
        _runtime = EngineRuntime.Reset();
        _window = RaylibWindow.Open(new WindowSettings(540, 960, "Tolvi frame cost", Resizable: false));
        Screen.Width = _window.RenderWidth;
        Screen.Height = _window.RenderHeight;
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
        _window.TargetFrameRate = rate;
    }

    public bool IsCloseRequested => _window.IsCloseRequested;

    /// <summary>One frame as the game runs it: input, the step (which moves the sprites), the render passes, the window.</summary>
    public void Frame(float deltaSeconds)
    {
        _window.PumpInput(_runtime);
        _runtime.Step(deltaSeconds);
        _runtime.Render(_list);
        _window.Draw(_list);
        _window.EndFrame();
    }

    public void Dispose() => _window.Dispose();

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
