using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, a pixels-per-unit scale and a border for sliced drawing.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, RectangleF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
        : base(name.Length > 0 ? name : texture.Name)
    {
        Texture = texture;
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>In texture pixels, origin bottom-left.</summary>
    public RectangleF Rect { get; }

    /// <summary>Normalised, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 UvMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);

    public Vector2 UvMax => new((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);
}
