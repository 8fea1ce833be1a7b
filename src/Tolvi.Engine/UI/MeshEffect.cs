using Tolvi.Engine.Core;

namespace Tolvi.Engine.UI;

/// <summary>Base of mesh modifiers that live next to a graphic: enabling, disabling or changing one rebuilds it.</summary>
public abstract class MeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexBuilder builder);

    /// <summary>Asks the graphic to rebuild its mesh.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();
}
