using Raylib_cs;

namespace Tolvi.FrameCost;

/// <summary>The stock side of the sprite comparison: one Raylib-cs <c>DrawTexture</c> call a sprite, in a window of its own.</summary>
internal sealed class StockSprites : IDisposable
{
    private readonly SpriteField _field;
    private readonly Texture2D _texture;

    public StockSprites(int count, int rate)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Tolvi frame cost");
        Raylib.SetTargetFPS(rate);
        var image = Raylib.GenImageChecked(SpriteField.Size, SpriteField.Size, 8, 8, Color.Gold, Color.Maroon);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _field = new SpriteField(count);
    }

    public bool IsCloseRequested => Raylib.WindowShouldClose();

    /// <summary>Moves the sprites by <paramref name="deltaSeconds"/> and shows them.</summary>
    public void Frame(float deltaSeconds)
    {
        _field.Move(deltaSeconds);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        for (var i = 0; i < _field.Positions.Length; i++)
            Raylib.DrawTexture(_texture, (int)_field.Positions[i].X, (int)_field.Positions[i].Y, Color.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        Raylib.CloseWindow();
    }
}
