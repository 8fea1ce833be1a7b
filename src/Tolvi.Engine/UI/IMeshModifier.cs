namespace Tolvi.Engine.UI;

/// <summary>A component that rewrites a graphic's mesh at each rebuild (an outline, a shadow).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexBuilder builder);
}
