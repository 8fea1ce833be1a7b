using Tolvi.Engine.Particles;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// Clears with the main camera's background and draws the enabled sprites and particle systems by
/// sorting order; for equal orders sprites come first, each kind in the order it was enabled.
/// </summary>
public sealed class WorldRenderPass : IRenderPass
{
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<ParticleSystem> _particles = [];

    public int Order => 0;

    public void Render(DrawList list)
    {
        var camera = Camera.Main;
        if (camera is null)
            return;
        list.ClearColor = camera.BackgroundColor;
        _sprites.Clear();
        _sprites.AddRange(SpriteRenderer.AllEnabled);
        SortStably(_sprites, static s => s.SortingOrder);
        _particles.Clear();
        _particles.AddRange(ParticleSystem.Active);
        SortStably(_particles, static p => p.SortingOrder);
        var worldToScreen = camera.WorldToScreenMatrix;
        var next = 0;
        foreach (var sprite in _sprites)
        {
            while (next < _particles.Count && _particles[next].SortingOrder < sprite.SortingOrder)
                _particles[next++].Draw(list, camera, worldToScreen);
            sprite.Draw(list, worldToScreen);
        }
        while (next < _particles.Count)
            _particles[next++].Draw(list, camera, worldToScreen);
    }

    // Insertion sort: stable, and next to free for the usual, already ordered list.
    private static void SortStably<T>(List<T> items, Func<T, int> order)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var key = order(item);
            var j = i - 1;
            while (j >= 0 && order(items[j]) > key)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
