/*
 * Scatters sprites over the window from a fixed random seed, then moves each by its velocity times
 * the elapsed time and turns it round at the edges; callers run Move and then read Positions to
 * draw.
 */
using System.Numerics;

namespace Tolvi.FrameCost;

/// <summary>Sprites bouncing inside a 540×960 window: the same motion for the stock loop and the engine.</summary>
internal sealed class SpriteField
{
    public const int Size = 32;

    public SpriteField(int count)
    {
        Positions = new Vector2[count];
        Velocities = new Vector2[count];
        // The fixed seed gives two fields of equal count the same starts and velocities.
        var random = new Random(15);
        for (var i = 0; i < count; i++)
        {
            Positions[i] = new Vector2(random.NextSingle() * (540 - Size), random.NextSingle() * (960 - Size));
            Velocities[i] = new Vector2(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100);
        }
    }

    public Vector2[] Positions { get; }

    public Vector2[] Velocities { get; }

    public void Move(float deltaSeconds)
    {
        for (var i = 0; i < Positions.Length; i++)
        {
            // Refs make the changes land in the arrays; plain locals would only change copies of
            // the structs.
            ref var p = ref Positions[i];
            ref var v = ref Velocities[i];
            p += v * deltaSeconds;
            if (p.X < 0 || p.X > 540 - Size)
                v.X = -v.X;
            if (p.Y < 0 || p.Y > 960 - Size)
                v.Y = -v.Y;
        }
    }
}
