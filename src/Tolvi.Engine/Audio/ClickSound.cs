using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Audio;

/// <summary>Plays <see cref="Clip"/> once when its object is clicked with the left button or a touch, unless a selectable there is not interactable.</summary>
public sealed class ClickSound : Behaviour, IPointerClickHandler
{
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1, under the listener's volume.</summary>
    public float Volume { get; set; } = 1f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Clip is not { IsAlive: true } clip)
            return;
        if (SceneObject.GetComponent<Selectable>() is { Interactable: false })
            return;
        AudioSystem.PlayOneShot(clip, Volume);
    }
}
