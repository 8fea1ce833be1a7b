/*
 * Checks how a displayed slider value follows its target: it climbs by a fixed step per frame,
 * drops at once, and calls back on frames after the target is reached. The constructor puts both
 * components on one object and collects the callback's values in _calls. Tests either step the
 * whole engine or call UpdateDisplay directly to choose the frame time.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.UI;
using Tolvi.Tests.Content;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

[Collection(HostContentCollection.Name)]
public sealed class EaseSliderTests : IDisposable
{
    private readonly SceneObject _bar = new("Bar", rectTransform: true);
    private readonly Slider _slider;
    private readonly EaseSlider _ease;
    private readonly List<float> _calls = [];

    public EaseSliderTests()
    {
        EngineRuntime.Current.ClaimGameThread();
        _slider = _bar.AddComponent<Slider>();
        _ease = _bar.AddComponent<EaseSlider>();
        _ease.consistencyCallback = _calls.Add;
    }

    public void Dispose() => EngineObject.DestroyImmediate(_bar);

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Targets_are_clamped(float value, float stored)
    {
        _ease.SetValue(value);
        Assert.Equal(stored, _ease.GetValue());
        Assert.Same(_slider, _ease.slider);
    }

    [Fact]
    public void A_full_rise_takes_about_120_frames_and_then_every_frame_reports_the_target()
    {
        _ease.SetValue(1f);
        var frames = 0;
        while (_ease.GetValueForDisplay() < 1f && frames < 1000)
        {
            EngineRuntime.Current.Step(1f / 60f);
            frames++;
        }
        // A step of 1/120 needs 120 frames; one more is allowed because the summed floats may end
        // just below 1.
        Assert.InRange(frames, 120, 121);
        // The frame that completes the rise makes no callback; those after it do.
        Assert.Empty(_calls);
        for (var i = 0; i < 3; i++)
            EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal([1f, 1f, 1f], _calls);
    }

    [Fact]
    public void The_rate_is_per_frame_whatever_the_frame_time()
    {
        _ease.SetValue(1f);
        // Half a second moves the display by the same 1/120 as a short frame would.
        _ease.UpdateDisplay(0.5f);
        Assert.Equal(1f / 120f, _ease.GetValueForDisplay(), 6);
    }

    [Fact]
    public void A_lower_target_is_shown_at_once_and_a_zero_frame_time_changes_nothing()
    {
        _slider.Value = 0.8f;
        _ease.SetValue(0.3f);
        _ease.UpdateDisplay(0f);
        Assert.Equal(0.8f, _ease.GetValueForDisplay());
        Assert.Empty(_calls);
        // This frame drops from 0.8 to 0.3 in one go, and arriving does not call back.
        _ease.UpdateDisplay(1f / 60f);
        Assert.Equal(0.3f, _ease.GetValueForDisplay(), 6);
        Assert.Empty(_calls);
    }
}
