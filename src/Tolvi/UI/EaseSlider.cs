using Tolvi.Engine.Core;
using Tolvi.Engine.UI;

namespace Tolvi.UI;

/// <summary>
/// Lets a progress bar climb towards its target at a limited rate: at most 1 ÷ (60 ×
/// <see cref="m_minDuration"/>) per frame, whatever the frame time, so a full rise takes
/// <see cref="m_minDuration"/> seconds at 60 frames per second. A lower target is shown at once.
/// </summary>
public sealed class EaseSlider : Behaviour
{
    /// <summary>Shortest time of a full rise from 0 to 1 at 60 frames per second, in seconds.</summary>
    public float m_minDuration = 2f;

    private float m_value;

    /// <summary>The bar on the same scene object; its value is the displayed value.</summary>
    public Slider? slider;

    /// <summary>Called with the target on every frame that begins with the bar at its target.</summary>
    public Action<float>? consistencyCallback;

    protected override void Awake() => slider = SceneObject.GetComponent<Slider>();

    protected override void Update() => UpdateDisplay(Time.DeltaTime);

    /// <summary>Sets the target, clamped to 0…1.</summary>
    public void SetValue(float value) => m_value = Math.Min(Math.Max(value, 0f), 1f);

    /// <summary>The target.</summary>
    public float GetValue() => m_value;

    /// <summary>The bar's current value.</summary>
    public float GetValueForDisplay() => EngineObject.Exists(slider) ? slider!.Value : 0f;

    /// <summary>One easing step; a frame time of exactly 0 does nothing.</summary>
    public void UpdateDisplay(float dt)
    {
        if (dt == 0f || !EngineObject.Exists(slider))
            return;
        var current = slider!.Value;
        var diff = m_value - current;
        var step = Math.Min(1.0 / m_minDuration / 60.0, diff);
        slider.Value = (float)(current + step);
        if (diff == 0f)
            consistencyCallback?.Invoke(m_value);
    }
}
