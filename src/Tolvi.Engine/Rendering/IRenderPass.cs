namespace Tolvi.Engine.Rendering;

/// <summary>Something that adds to the frame's draw list; passes run in ascending <see cref="Order"/>.</summary>
public interface IRenderPass
{
    int Order { get; }

    void Render(DrawList list);
}
