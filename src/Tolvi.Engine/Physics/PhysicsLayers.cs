using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Physics;

/// <summary>
/// The named physics layers of the run: the build setting "Physics.Layers" lists the names by layer
/// number (at most 32; an empty name leaves a layer unnamed). Layer 0 is "Default" when the setting is absent.
/// </summary>
public sealed class PhysicsLayers
{
    public const string Setting = "Physics.Layers";
    public const int MaxLayers = 32;

    /// <summary>The layer left out of the default ray-cast mask, when a layer has this name.</summary>
    public const string IgnoreRaycastName = "IgnoreRaycast";

    private readonly string[] _names = new string[MaxLayers];

    public PhysicsLayers()
    {
        Configure(BuildSettings.Current.GetStringArray(Setting, ["Default"]));
    }

    /// <summary>The layers of the current runtime.</summary>
    public static PhysicsLayers Current => EngineRuntime.Current.Service<PhysicsLayers>();

    /// <summary>Every layer except the one named <see cref="IgnoreRaycastName"/>.</summary>
    public int DefaultRaycastMask { get; private set; }

    /// <summary>Replaces the names (layer number = position in the list).</summary>
    public void Configure(IReadOnlyList<string> names)
    {
        if (names.Count > MaxLayers)
            throw new BuildSettingsException($"Build setting '{Setting}' names {names.Count} layers; at most {MaxLayers} are possible.");
        for (var i = 0; i < MaxLayers; i++)
            _names[i] = i < names.Count ? names[i] ?? "" : "";
        var ignore = NameToLayer(IgnoreRaycastName);
        DefaultRaycastMask = ignore < 0 ? -1 : ~(1 << ignore);
    }

    /// <summary>The number of the layer named <paramref name="name"/>, or −1.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (var i = 0; i < MaxLayers; i++)
        {
            if (_names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty for an unnamed or impossible layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < MaxLayers ? _names[layer] : "";

    /// <summary>The names that are given, for messages.</summary>
    public IEnumerable<string> Names => _names.Where(static n => n.Length > 0);
}
