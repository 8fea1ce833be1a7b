using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// A text-mesh text in the world, outside canvases: its font size is in world units and it is
/// drawn through the main camera after the world's sprites, lower <see cref="SortingOrder"/> first.
/// </summary>
public sealed class TextMeshWorldText : TextMeshText
{
    public int SortingOrder { get; set; }

    internal static List<TextMeshWorldText> All => EngineRuntime.Current.Service<List<TextMeshWorldText>>();

    protected override float PixelsPerUnit => (Camera.Main?.PixelsPerUnit ?? 100) * Math.Max(0.001f, Math.Abs(Transform.LossyScale.Y));

    protected internal override void OnEnable()
    {
        base.OnEnable();
        WorldTextRenderPass.Attach(EngineRuntime.Current);
        All.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        All.Remove(this);
    }
}
