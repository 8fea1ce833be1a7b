namespace Tolvi.Engine.Physics;

/// <summary>Layer masks are 32-bit integers with bit n standing for layer n; these build them from layer names.</summary>
public static class LayerMask
{
    /// <summary>The number of the layer named <paramref name="name"/>, or −1.</summary>
    public static int NameToLayer(string? name) => PhysicsLayers.Current.NameToLayer(name);

    public static string LayerToName(int layer) => PhysicsLayers.Current.LayerToName(layer);

    /// <summary>The mask of the named layers; names of no layer add nothing, so no known name gives 0.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}
