using Tolvi.Engine.Core;
using Tolvi.Engine.Events;

namespace Tolvi.Engine.UI;

/// <summary>
/// Base of interactive widgets: tints its target graphic while hovered, pressed or not interactable
/// (the tint multiplies the graphic's own colour, see <see cref="Graphic.Tint"/>).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic that is tinted; by default the one on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether tinting is applied at all.</summary>
    public bool UseColorTint { get; set; } = true;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        IsPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        IsPointerDown = false;
        ApplyTint();
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    private void ApplyTint()
    {
        if (!UseColorTint || TargetGraphic is not { IsAlive: true } graphic)
            return;
        var colors = Colors;
        graphic.Tint = !Interactable ? colors.Disabled : IsPointerDown ? colors.Pressed : IsPointerInside ? colors.Highlighted : colors.Normal;
    }
}
