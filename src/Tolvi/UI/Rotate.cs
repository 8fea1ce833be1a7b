using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.UI;

/// <summary>Spins its scene object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = SceneObject.Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100;
        SceneObject.Transform.EulerAngles = angle;
    }
}
