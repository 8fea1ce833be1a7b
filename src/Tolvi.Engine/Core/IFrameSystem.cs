namespace Tolvi.Engine.Core;

/// <summary>Engine-wide work run once per frame after <c>LateUpdate</c> and before the end of the frame (timers, tweens, particles), in ascending <see cref="Order"/>.</summary>
public interface IFrameSystem
{
    int Order { get; }

    void Tick();
}
