namespace Tolvi.Engine.Rendering;

/// <summary>Clears with the main camera's background and draws the enabled sprites by sorting order.</summary>
public sealed class WorldRenderPass : IRenderPass
{
    private static readonly Comparer<SpriteRenderer> BySortingOrder = Comparer<SpriteRenderer>.Create(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    private readonly List<SpriteRenderer> _sorted = [];

    public int Order => 0;

    public void Render(DrawList list)
    {
        var camera = Camera.Main;
        if (camera is null)
            return;
        list.ClearColor = camera.BackgroundColor;
        _sorted.Clear();
        _sorted.AddRange(SpriteRenderer.AllEnabled);
        // A stable order for equal sorting orders: enable order.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && BySortingOrder.Compare(_sorted[j], item) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
        foreach (var renderer in _sorted)
            renderer.Draw(list, camera);
    }
}
