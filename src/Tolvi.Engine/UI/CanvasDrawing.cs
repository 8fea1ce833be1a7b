using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// What a root canvas drew last: its batches (each pointing at a graphic's screen vertices) and the
/// state they were made from. An unchanged canvas hands the same batches to every frame's list.
/// </summary>
internal sealed class CanvasDrawing
{
    public List<DrawBatch> Batches { get; } = [];

    /// <summary>Grows at every rebuild of <see cref="Batches"/>; graphics remember the epoch of their slots.</summary>
    public int Epoch { get; set; }

    public int DrawingVersion { get; set; } = -1;

    public int SiblingOrderVersion { get; set; } = -1;

    public Matrix4x4 View { get; set; }

    public bool IsStale(int drawingVersion, int siblingOrderVersion, Matrix4x4 view) =>
        DrawingVersion != drawingVersion || SiblingOrderVersion != siblingOrderVersion || View != view;
}
