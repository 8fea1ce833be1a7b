/*
 * Turns a sprite into one textured quad in screen pixels, and keeps the enabled renderers in a
 * list held by the current runtime. Draw only appends to the draw list, so its caller must visit
 * renderers in SortingOrder.
 */
using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Rendering;

/// <summary>Draws a sprite in the world at its pixel size over its pixels-per-unit, tinted.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    public static IReadOnlyList<SpriteRenderer> AllEnabled => Active;

    private static List<SpriteRenderer> Active => EngineRuntime.Current.Service<List<SpriteRenderer>>();

    /// <summary>The sprite's rectangle in local units.</summary>
    public RectangleF LocalBounds
    {
        get
        {
            if (Sprite is null)
                return default;
            var size = Sprite.Rect.Size / Sprite.PixelsPerUnit;
            // Puts the pivot on the local origin: 200×100 pixels at 100 per unit with a centred
            // pivot give (-1, -0.5, 2, 1).
            return new RectangleF(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal void Draw(DrawList list, in Matrix4x4 worldToScreen)
    {
        if (Sprite is not { IsAlive: true } sprite || !sprite.Texture.IsAlive)
            return;
        var bounds = LocalBounds;
        // Vectors multiply from the left, so local to world must stand first.
        var matrix = Transform.LocalToWorldMatrix * worldToScreen;
        var color = Color.ToColor32();
        var uvMin = sprite.UvMin;
        var uvMax = sprite.UvMax;
        // Written straight into the list: no quad built on the side and copied.
        var quad = list.AddQuads(1, sprite.Texture);
        // The vertices arrive stale, so all four are written, clockwise from the bottom-left to
        // suit the indices AddQuads laid down.
        quad[0] = Corner(bounds.X, bounds.Y, uvMin.X, uvMin.Y);
        quad[1] = Corner(bounds.X, bounds.Y + bounds.Height, uvMin.X, uvMax.Y);
        quad[2] = Corner(bounds.X + bounds.Width, bounds.Y + bounds.Height, uvMax.X, uvMax.Y);
        quad[3] = Corner(bounds.X + bounds.Width, bounds.Y, uvMax.X, uvMin.Y);

        // The transformed z is dropped; overlap follows from the order of adding.
        Vertex Corner(float x, float y, float u, float v) => new(new Vector3(Vector2.Transform(new Vector2(x, y), matrix), 0), color, new Vector2(u, v));
    }

    protected internal override void OnEnable() => Active.Add(this);

    protected internal override void OnDisable() => Active.Remove(this);
}
