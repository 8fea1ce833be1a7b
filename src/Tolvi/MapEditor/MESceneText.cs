using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.MapEditor;

/// <summary>A text object that stays at its parent's origin, keeping its own depth.</summary>
public sealed class MESceneText : Behaviour
{
    protected override void Update() => Transform.LocalPosition = new Vector3(0f, 0f, Transform.LocalPosition.Z);
}
