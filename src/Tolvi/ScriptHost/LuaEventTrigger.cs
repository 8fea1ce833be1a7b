using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;

namespace Tolvi.ScriptHost;

/// <summary>
/// Hands the pointer events of its object to script handlers, one pointer at a time: while a pointer
/// is pressed, presses of other pointers are ignored and their drags, clicks, exits and ups filtered
/// out. Between presses the filter still compares with the last pointer that pressed (0 before the
/// first press). Scroll events pass whatever the pointer.
/// </summary>
public sealed class LuaEventTrigger : EventTrigger
{
    private bool m_bPressed;
    private int m_pointerId;

    public Action<PointerEventData>? OnLuaBeginDrag;
    public Action<PointerEventData>? OnLuaDrag;
    public Action<PointerEventData>? OnLuaEndDrag;
    public Action<PointerEventData>? OnLuaPointerClick;
    public Action<PointerEventData>? OnLuaPointerDown;
    public Action<PointerEventData>? OnLuaPointerExit;
    public Action<PointerEventData>? OnLuaPointerUp;
    public Action<PointerEventData>? OnLuaScroll;

    public override void OnCancel(BaseEventData eventData) => Log.Info("LuaEventTrigger OnCancel ");

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == m_pointerId)
            OnLuaBeginDrag?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == m_pointerId)
            OnLuaDrag?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == m_pointerId)
            OnLuaEndDrag?.Invoke(eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.PointerId == m_pointerId)
            OnLuaPointerClick?.Invoke(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (m_bPressed)
            return;
        m_bPressed = true;
        m_pointerId = eventData.PointerId;
        OnLuaPointerDown?.Invoke(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        var id = eventData.PointerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("LuaEventTrigger OnPointerExit " + id);
        if (eventData.PointerId == m_pointerId)
            OnLuaPointerExit?.Invoke(eventData);
        else
            Log.Info("LuaEventTrigger OnPointerExit returned " + id);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != m_pointerId)
            return;
        if (!m_bPressed)
            Log.Error("should not happen");
        m_bPressed = false;
        OnLuaPointerUp?.Invoke(eventData);
    }

    public override void OnScroll(PointerEventData eventData) => OnLuaScroll?.Invoke(eventData);

    /// <summary>Drops all eight script handlers.</summary>
    public void ClearLuaEvent()
    {
        OnLuaBeginDrag = null;
        OnLuaDrag = null;
        OnLuaEndDrag = null;
        OnLuaPointerClick = null;
        OnLuaPointerDown = null;
        OnLuaPointerExit = null;
        OnLuaPointerUp = null;
        OnLuaScroll = null;
    }

    protected override void OnDestroy() => ClearLuaEvent();
}
