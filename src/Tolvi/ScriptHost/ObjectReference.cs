using Tolvi.Engine.Core;

namespace Tolvi.ScriptHost;

/// <summary>A named, authored reference to a scene object, a behaviour or an asset.</summary>
public sealed class ObjectReference : IEquatable<ObjectReference>
{
    /// <summary>The key under which the value is stored in a script table or a lookup dictionary.</summary>
    public string name = string.Empty;

    /// <summary>The referenced thing; may be null.</summary>
    public EngineObject? value;

    /// <summary>True when the name is empty or the value is null or destroyed. A null name alone does not count.</summary>
    public bool IsNone() => name == string.Empty || !EngineObject.Exists(value);

    /// <summary>True when both refer to the same engine object; two absent (null or destroyed) values are equal. Names are ignored.</summary>
    public bool Equals(ObjectReference? other)
    {
        if (other is null)
            return false;
        bool absent = !EngineObject.Exists(value);
        bool otherAbsent = !EngineObject.Exists(other.value);
        return absent || otherAbsent ? absent && otherAbsent : ReferenceEquals(value, other.value);
    }

    public override bool Equals(object? obj) => obj is ObjectReference other && Equals(other);

    public override int GetHashCode() => EngineObject.Exists(value) ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(value) : 0;
}
