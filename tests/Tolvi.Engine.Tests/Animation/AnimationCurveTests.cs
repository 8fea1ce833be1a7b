/*
 * Samples hand-built animation curves at chosen times and compares the values with hand-worked
 * ones. The theory gets its curve from Hill, which puts one wrap mode on both ends, while the
 * other tests build curves whose tangents, key order or key count is the point. Each test holds
 * its own curves, so the order of tests has no effect.
 */
using Tolvi.Engine.Animation;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Animation;

public class AnimationCurveTests : EngineTest
{
    /// <summary>Keys (0, 0), (1, 2), (2, 1), all flat.</summary>
    private static AnimationCurve Hill(WrapMode mode) =>
        new(new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(2, 1)) { PreWrapMode = mode, PostWrapMode = mode };

    /// <summary>
    /// With flat keys a segment eases by 3t² - 2t³, so time 0.25 gives 0.15625 of the rise to 2,
    /// which is 0.3125. Outside the keys the time is folded first: Loop takes -0.5 to 1.5 and 5 to
    /// 1, while PingPong runs back, taking 2.5 to 1.5 and 4.5 to 0.5.
    /// </summary>
    [Theory]
    // At and between the keys, whatever the wrap mode.
    [InlineData(WrapMode.Clamp, 0f, 0f)]
    [InlineData(WrapMode.Clamp, 1f, 2f)]
    [InlineData(WrapMode.Clamp, 2f, 1f)]
    [InlineData(WrapMode.Loop, 0.25f, 0.3125f)]
    [InlineData(WrapMode.PingPong, 0.5f, 1f)]
    [InlineData(WrapMode.Once, 1.5f, 1.5f)]
    // Outside them.
    [InlineData(WrapMode.Once, -1f, 0f)]
    [InlineData(WrapMode.Once, 3f, 1f)]
    [InlineData(WrapMode.Clamp, -1f, 0f)]
    [InlineData(WrapMode.Clamp, 30f, 1f)]
    [InlineData(WrapMode.Loop, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.Loop, 5f, 2f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, -0.5f, 1f)]
    [InlineData(WrapMode.PingPong, 4.5f, 1f)]
    [InlineData(WrapMode.PingPong, 3f, 2f)]
    public void A_curve_is_hermite_between_keys_and_wraps_outside_them(WrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Hill(mode).Evaluate(time), 4);

    [Fact]
    public void Tangents_shape_the_segments()
    {
        Assert.Equal(0.25f, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(0.25f), 5);
        // Both keys share time 2, so there is no span to divide by; a sample before it must still
        // give the first value.
        Assert.Equal(5f, AnimationCurve.Linear(2, 5, 2, 7).Evaluate(1), 5);
        // An infinite out tangent turns the segment into a step: 1 holds up to 0.99 and 3 starts
        // exactly at its key.
        var stepped = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3));
        Assert.Equal([1f, 1f, 3f], new[] { 0f, 0.99f, 1f }.Select(stepped.Evaluate));
        // The baseline profile of warped text: a flat crest at a quarter of the width.
        var profile = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 2), new Keyframe(0.5f, 0), new Keyframe(0.75f, 2), new Keyframe(1, 0));
        Assert.Equal(66f, profile.Evaluate(0.25f) * 33, 4);
        Assert.True(profile.Evaluate(0.2f) < 2 && profile.Evaluate(0.2001f) > profile.Evaluate(0.2f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_few_keys_give_plain_values()
    {
        var curve = new AnimationCurve(new Keyframe(2, 1), new Keyframe(0, 0), new Keyframe(1, 2));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        // AddKey returns the index after sorting: 0.5 falls between the keys at 0 and 1, so it
        // lands at 1.
        Assert.Equal(1, curve.AddKey(0.5f, 9));
        Assert.Equal(9f, curve.Evaluate(0.5f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-3));
        // NaN compares with nothing, so it has no place in a time order.
        Assert.Throws<ArgumentException>(() => curve.Keys = [new Keyframe(float.NaN, 0)]);
    }
}
