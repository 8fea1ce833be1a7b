namespace Tolvi.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes arriving and leaving. An infinite slope holds the value until the next key.</summary>
public struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
{
    public float Time = time;
    public float Value = value;
    public float InTangent = inTangent;
    public float OutTangent = outTangent;

    public Keyframe() : this(0, 0)
    {
    }
}
