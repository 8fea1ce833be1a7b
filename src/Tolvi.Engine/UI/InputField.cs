using System.Numerics;
using System.Text;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.Engine.UI;

/// <summary>
/// A single line of editable text. A press focuses it and puts the caret under the pointer (a
/// double press selects everything, a drag selects); while focused it takes the window's typed
/// characters and the editing keys: arrows, Home and End (with Shift to select), Backspace,
/// Delete, Control (or Command) with A, C, X and V for the clipboard, Enter to submit and Escape to
/// stop. A press elsewhere ends the editing. A text longer than its rectangle slides to keep the
/// caret in view. Documents may call "Clear", "Activate", "Deactivate"
/// and "SelectAll".
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler, IListenerTarget
{
    private string _text = "";
    private UIText? _textComponent;
    private CaretGraphic? _caret;
    private int _caretPosition;
    private int _anchorPosition;
    private bool _focused;
    private bool _caretVisible;
    private float _blinkStart;
    private InputFieldContentType _contentType;
    private float _scroll;
    private Vector2? _textHome;

    /// <summary>The text widget that shows the text; it is set to plain, unwrapped text.</summary>
    public UIText? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            _textHome = null;
            _scroll = 0;
            if (value is not null)
            {
                value.SupportRichText = false;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            Show();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>The most characters the text may have; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputFieldContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
        }
    }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Blinks per second; 0 keeps the caret shown.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2;

    public bool IsFocused => _focused;

    /// <summary>Where the caret is, in characters from the start (UTF-16 units).</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set
        {
            _caretPosition = _anchorPosition = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    public int SelectionStart => Math.Min(_caretPosition, _anchorPosition);

    public int SelectionEnd => Math.Max(_caretPosition, _anchorPosition);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    internal bool CaretVisible => _caretVisible;

    /// <summary>Every change of the text.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>When editing ends, with the text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>When Enter is pressed, with the text.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public void SetTextWithoutNotify(string text) => SetText(text ?? "", notify: false);

    public void ActivateInputField()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        EventSystem.Current?.SetSelected(SceneObject);
        if (_focused)
            return;
        _focused = true;
        CaretMoved();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
            return;
        _focused = false;
        _anchorPosition = _caretPosition;
        if (EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelected, SceneObject))
            events.SetSelected(null);
        _caret?.SetVerticesDirty();
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchorPosition = 0;
        _caretPosition = _text.Length;
        CaretMoved();
    }

    public bool InvokeListener(string method)
    {
        switch (method)
        {
            case "Clear":
                Text = "";
                return true;
            case "Activate":
                ActivateInputField();
                return true;
            case "Deactivate":
                DeactivateInputField();
                return true;
            case "SelectAll":
                SelectAll();
                return true;
            default:
                return false;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !Interactable)
            return;
        ActivateInputField();
        _caretPosition = IndexAt(eventData.Position);
        _anchorPosition = _caretPosition;
        if (eventData.ClickCount == 2)
            SelectAll();
        CaretMoved();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerButton.Left)
            return;
        _caretPosition = IndexAt(eventData.Position);
        CaretMoved();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Show();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Destroy(_caret?.SceneObject);

    protected internal override void Update()
    {
        if (!_focused)
            return;
        var input = EngineRuntime.Current.Input;
        // One receiver gets each character: a developer tool's field keeps the typing while it is
        // open, even when a game field takes the selection, and that game field reads none of it.
        var owner = input.TextOwner;
        if (!ReferenceEquals(owner, this) && EventSystem.Current is { } events && !ReferenceEquals(events.CurrentSelected, SceneObject))
        {
            DeactivateInputField();
            return;
        }
        if (owner is null || ReferenceEquals(owner, this))
        {
            var keys = input.FrameKeys;
            for (var i = 0; i < keys.Count && _focused; i++)
                Handle(keys[i]);
        }
        var visible = CaretBlinkRate <= 0 || (int)((Time.UnscaledNow - _blinkStart) * CaretBlinkRate * 2) % 2 == 0;
        if (visible != _caretVisible)
        {
            _caretVisible = visible;
            _caret?.SetVerticesDirty();
        }
    }

    private void Handle(KeyPress press)
    {
        if (press.IsCharacter)
        {
            if (press.Character >= 0x20 && press.Character != 0x7F && Rune.IsValid(press.Character))
                Insert(char.ConvertFromUtf32(press.Character));
            return;
        }
        var shortcut = press.IsShortcut;
        switch (press.Key)
        {
            case Key.Left:
                Move(press.IsShift, SelectionStart != SelectionEnd && !press.IsShift ? SelectionStart : StepBack(_caretPosition));
                break;
            case Key.Right:
                Move(press.IsShift, SelectionStart != SelectionEnd && !press.IsShift ? SelectionEnd : StepForward(_caretPosition));
                break;
            case Key.Home or Key.Up:
                Move(press.IsShift, 0);
                break;
            case Key.End or Key.Down:
                Move(press.IsShift, _text.Length);
                break;
            case Key.Backspace:
                if (SelectionStart == SelectionEnd)
                    _anchorPosition = StepBack(_caretPosition);
                Insert("");
                break;
            case Key.Delete:
                if (SelectionStart == SelectionEnd)
                    _anchorPosition = StepForward(_caretPosition);
                Insert("");
                break;
            case Key.A when shortcut:
                SelectAll();
                break;
            case Key.C when shortcut:
                if (_contentType != InputFieldContentType.Password && SelectionStart != SelectionEnd)
                    Clipboard.Text = SelectedText;
                break;
            case Key.X when shortcut:
                if (_contentType != InputFieldContentType.Password && SelectionStart != SelectionEnd)
                {
                    Clipboard.Text = SelectedText;
                    Insert("");
                }
                break;
            case Key.V when shortcut:
                Insert(Clipboard.Text);
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    private void Move(bool select, int position)
    {
        _caretPosition = Math.Clamp(position, 0, _text.Length);
        if (!select)
            _anchorPosition = _caretPosition;
        CaretMoved();
    }

    /// <summary>Replaces the selection with what of <paramref name="typed"/> the field accepts.</summary>
    private void Insert(string typed)
    {
        if (ReadOnly)
            return;
        var start = SelectionStart;
        var end = SelectionEnd;
        var kept = _text.Length - (end - start);
        var minusKept = _text.StartsWith('-') && !(start == 0 && end > 0);
        var accepted = Accept(typed, start, kept, minusKept);
        var text = string.Concat(_text.AsSpan(0, start), accepted, _text.AsSpan(end));
        _caretPosition = _anchorPosition = start + accepted.Length;
        SetText(text, notify: true);
        CaretMoved();
    }

    /// <summary>
    /// The part of <paramref name="typed"/> that fits the content type and the limit when put at
    /// <paramref name="at"/> beside <paramref name="kept"/> characters (<paramref name="minusKept"/>: one of them a leading minus).
    /// </summary>
    private string Accept(string typed, int at, int kept, bool minusKept)
    {
        var result = new StringBuilder(typed.Length);
        foreach (var rune in typed.EnumerateRunes())
        {
            // One line only: line breaks and other control characters are dropped.
            if (Rune.IsControl(rune))
                continue;
            if (_contentType == InputFieldContentType.IntegerNumber)
            {
                // Nothing goes in front of a kept minus; a minus only goes first.
                var first = at == 0 && result.Length == 0;
                var digit = rune.Value is >= '0' and <= '9' && !(first && minusKept);
                var minus = rune.Value == '-' && first && !minusKept;
                if (!digit && !minus)
                    continue;
            }
            if (CharacterLimit > 0 && kept + result.Length + rune.Utf16SequenceLength > CharacterLimit)
                break;
            result.Append(rune.ToString());
        }
        return result.ToString();
    }

    private void SetText(string text, bool notify)
    {
        if (CharacterLimit > 0 && text.Length > CharacterLimit)
            text = text[..CharacterLimit];
        if (_contentType == InputFieldContentType.IntegerNumber)
            text = Accept(text, 0, 0, minusKept: false);
        var changed = text != _text;
        _text = text;
        _caretPosition = Math.Min(_caretPosition, text.Length);
        _anchorPosition = Math.Min(_anchorPosition, text.Length);
        Show();
        if (changed && notify)
            OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (_textComponent is { IsAlive: true } text)
        {
            text.Text = _contentType == InputFieldContentType.Password ? new string('*', _text.Length) : _text;
            EnsureCaret(text);
        }
        if (Placeholder is { IsAlive: true } placeholder)
            placeholder.Enabled = _text.Length == 0;
        KeepCaretInView();
    }

    /// <summary>
    /// Slides a text longer than its rectangle sideways so that the caret stays inside it (a rect
    /// mask on the field hides what slides out).
    /// </summary>
    private void KeepCaretInView()
    {
        if (_textComponent is not { IsAlive: true } text || !text.SceneObject.ActiveInHierarchy)
            return;
        var rect = text.RectTransform;
        _textHome ??= rect.AnchoredPosition;
        text.RebuildIfNeeded();
        var box = rect.Rect;
        var characters = text.Layout.Characters;
        if (characters.Count == 0)
        {
            _scroll = 0;
        }
        else
        {
            var caret = CaretGraphic.X(text, _caretPosition);
            if (caret - _scroll > box.X + box.Width)
                _scroll = caret - (box.X + box.Width);
            else if (caret - _scroll < box.X)
                _scroll = caret - box.X;
            // As much of the text as fits stays in view.
            var start = characters[0].Origin;
            var end = characters[^1].XAdvance;
            _scroll = Math.Clamp(_scroll, Math.Min(0, start - box.X), Math.Max(0, end - (box.X + box.Width)));
        }
        rect.AnchoredPosition = _textHome.Value - new Vector2(_scroll, 0);
    }

    private void EnsureCaret(UIText text)
    {
        if (_caret is { IsAlive: true } caret && ReferenceEquals(caret.Transform.Parent, text.Transform))
            return;
        Destroy(_caret?.SceneObject);
        var holder = new SceneObject("Caret", rectTransform: true);
        holder.Transform.SetParent(text.Transform, worldPositionStays: false);
        var rect = holder.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        _caret = holder.AddComponent<CaretGraphic>();
        _caret.Field = this;
        _caret.RaycastTarget = false;
    }

    private void CaretMoved()
    {
        _blinkStart = Time.UnscaledNow;
        _caretVisible = true;
        _caret?.SetVerticesDirty();
        KeepCaretInView();
    }

    /// <summary>The caret position nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (_textComponent is not { IsAlive: true } text || text.RootCanvas is not { } canvas)
            return _text.Length;
        text.RebuildIfNeeded();
        var local = text.Transform.InverseTransformPoint(canvas.ScreenToWorld(screen));
        var characters = text.Layout.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            if (local.X < (characters[i].Origin + characters[i].XAdvance) / 2)
                return Math.Min(characters[i].Index, _text.Length);
        }
        return _text.Length;
    }

    private int StepBack(int position) =>
        position <= 0 ? 0 : position >= 2 && char.IsLowSurrogate(_text[position - 1]) && char.IsHighSurrogate(_text[position - 2]) ? position - 2 : position - 1;

    private int StepForward(int position) =>
        position >= _text.Length ? _text.Length : position + 1 < _text.Length && char.IsHighSurrogate(_text[position]) && char.IsLowSurrogate(_text[position + 1]) ? position + 2 : position + 1;
}
