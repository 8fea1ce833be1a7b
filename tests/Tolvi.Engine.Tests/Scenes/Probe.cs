/*
 * Supplies the component that document tests fill from JSON and then inspect. Register makes the
 * type known to documents, the loader sets the fields, and Awake notes what had arrived by then.
 */
using System.Numerics;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Tests.Scenes;

public enum ProbeMode
{
    Idle,
    Busy,
}

public sealed class ProbeEntry
{
    public string Key = "";

    public int Weight;
}

/// <summary>A component with one authored field of every kind documents support.</summary>
public sealed class Probe : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public ProbeMode Mode;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public int[] Values = [];
    public List<string> Names = [];
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Probe? Other;
    public AssetReference? Scene;
    public ProbeEntry[] Entries = [];

    /// <summary>
    /// A private field takes part only through this attribute, and its document key is the bare
    /// field name, "_secret".
    /// </summary>
    [Authored]
    private string _secret = "";

    public string Secret => _secret;

    public bool SawTargetInAwake { get; private set; }

    public static void Register() => ComponentRegistry.Register<Probe>();

    /// <summary>
    /// Captured once, so a Target assigned later cannot hide a wrong order.
    /// </summary>
    protected override void Awake() => SawTargetInAwake = Target is not null;
}
