using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Animation;

/// <summary>One curve of a clip and what it drives: a property of the object at <see cref="Path"/> below the animator's object.</summary>
public sealed class AnimationCurveBinding : IAuthoredCheck
{
    /// <summary>Names of descendants separated by "/"; empty for the animator's own object.</summary>
    public string Path { get; set; } = "";

    public AnimatedProperty Property { get; set; }

    public AnimationCurve? Curve { get; set; }

    public void CheckAuthored(AuthoredReport report)
    {
        if (Curve is null)
            report.Problem("Curve", "a clip curve needs a \"Curve\"; it is left out");
    }
}
