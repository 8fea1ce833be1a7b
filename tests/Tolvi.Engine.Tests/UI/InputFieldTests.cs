/*
 * Drives an InputField with queued pointer, key and text input and checks its text, caret,
 * selection, events and what it draws. The constructor builds a canvas, an event system and a box
 * that carries the field, and its listeners write what they hear into _events in order of arrival.
 * Press, Keys and Type queue input and then run one Frame, so a test can read the outcome straight
 * after the call. Text reaches the field once a press or ActivateInputField has focused it.
 * Refocus serves the test in which two fields contend for the focus.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

/// <summary>A 200×40 field at the screen's centre (x 170…370, y 460…500) with a text and a placeholder.</summary>
public class InputFieldTests : UITest
{
    private readonly InputField _field;
    private readonly UIText _text;
    private readonly List<string> _events = [];

    /// <summary>
    /// xUnit makes a new instance for each test, so the field starts empty and unfocused and
    /// _events starts blank.
    /// </summary>
    public InputFieldTests()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var box = MakeImage("Field", canvas.Transform, Vector2.Zero, new Vector2(200, 40));
        _text = AddText(box.Transform, "Text");
        var placeholder = AddText(box.Transform, "Placeholder");
        placeholder.Text = "Your name…";
        _field = box.SceneObject.AddComponent<InputField>();
        _field.TextComponent = _text;
        _field.Placeholder = placeholder;
        _field.OnValueChanged.AddListener(t => _events.Add("changed " + t));
        _field.OnEndEdit.AddListener(t => _events.Add("end " + t));
        _field.OnSubmit.AddListener(t => _events.Add("submit " + t));
        Frame();
        Frame();
    }

    private static UIText AddText(Transform parent, string name)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        Stretch(go.RectTransform!, 10, 0, 10, 0);
        var text = go.AddComponent<UIText>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        // Keeps the label out of raycasts, so that a press lands on the box that carries the
        // field.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Down and up are queued before the same Frame, so a whole click is handled at once. The
    /// default y of 480 is the field's middle, which leaves x to decide whether the press hits.
    /// </summary>
    private void Press(float x, float y = 480)
    {
        Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, new Vector2(x, y)));
        Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, new Vector2(x, y)));
        Frame();
    }

    /// <summary>
    /// The presses share one frame and take effect in the order given.
    /// </summary>
    private void Keys(params KeyPress[] presses)
    {
        foreach (var press in presses)
            Runtime.Input.Push(press);
        Frame();
    }

    private void Type(string text)
    {
        Runtime.Input.PushText(text);
        Frame();
    }

    private static KeyPress K(Key key, KeyModifiers modifiers = KeyModifiers.None) => new(key, modifiers);

    [Fact]
    public void Typing_moving_the_caret_selecting_and_the_clipboard_edit_one_line()
    {
        Type("ignored");
        Assert.Equal("", _field.Text);
        Press(300);
        Assert.True(_field.IsFocused);
        Type("héllo\nwörld");
        Assert.Equal("héllowörld", _field.Text);
        Assert.False(_field.Placeholder!.Enabled);

        // The caret stands at 10 after typing. Two steps left bring it to 8, and Backspace removes
        // the r at index 7.
        Keys(K(Key.Left), K(Key.Left), K(Key.Backspace));
        Assert.Equal(("héllowöld", 7), (_field.Text, _field.CaretPosition));
        // Shift+Home stretches the selection from 7 back to 0, and Shift+Right moves that same end
        // to 1. Typing then replaces the six characters from 1 to 7.
        Keys(K(Key.Home, KeyModifiers.Shift), K(Key.Right, KeyModifiers.Shift));
        Assert.Equal((1, 7), (_field.SelectionStart, _field.SelectionEnd));
        Type("X");
        Assert.Equal("hXld", _field.Text);

        // End drops the selection, so the paste appends instead of replacing. Control and Super
        // both work as the shortcut key.
        Keys(K(Key.A, KeyModifiers.Control), K(Key.C, KeyModifiers.Control), K(Key.End), K(Key.V, KeyModifiers.Super));
        Assert.Equal("hXldhXld", _field.Text);
        Keys(K(Key.A, KeyModifiers.Control), K(Key.X, KeyModifiers.Control));
        Assert.Equal(("", "hXldhXld"), (_field.Text, Clipboard.Text));
        Assert.True(_field.Placeholder!.Enabled);

        Clipboard.Text = "two\r\nlines";
        // The paste loses its line break, Delete at the end of the text removes nothing, and Enter
        // submits before it ends the editing.
        Keys(K(Key.V, KeyModifiers.Control), K(Key.Delete), K(Key.Enter));
        Assert.Equal("twolines", _field.Text);
        Assert.False(_field.IsFocused);
        Assert.Equal(["submit twolines", "end twolines"], _events.TakeLast(2));
        Assert.Contains("changed héllowörld", _events);
    }

    [Fact]
    public void A_press_puts_the_caret_under_the_pointer_a_press_elsewhere_ends_editing_and_the_caret_blinks()
    {
        _field.Text = "abcdef";
        Frame();
        var characters = _text.Layout.Characters;
        // Origin is local to the text. The canvas's reference size equals the screen, so the scale
        // is 1 and adding the text's world position gives a screen x. One pixel further is still
        // nearest to the gap at index 3.
        var betweenCAndD = _text.RectTransform.LocalToWorldMatrix.Translation.X + characters[3].Origin;
        Press(betweenCAndD + 1);
        Assert.Equal(3, _field.CaretPosition);
        Render();
        var caret = _text.Transform.GetChild(0).SceneObject.GetComponent<Graphic>()!;
        Assert.Equal(4, caret.Mesh.Vertices.Count);

        // Half a blink period later the caret is hidden; typing shows it again.
        for (var i = 0; i < 40; i++)
            Frame();
        Assert.Empty(caret.Mesh.Vertices);
        // The character goes in at caret 3, which makes "abc!def", the text the end event carries
        // below.
        Type("!");
        Assert.Equal(4, caret.Mesh.Vertices.Count);

        Press(20, 20);
        Assert.False(_field.IsFocused);
        Assert.Empty(caret.Mesh.Vertices);
        Assert.Equal("end abc!def", _events[^1]);
    }

    [Fact]
    public void A_long_text_slides_so_the_caret_stays_inside_the_field()
    {
        var home = _text.RectTransform.AnchoredPosition.X;
        Press(300);
        Type(new string('W', 40));
        var box = _text.RectTransform.Rect;
        // The caret is at the end: after the last character.
        float CaretInField() => _text.RectTransform.AnchoredPosition.X - home + _text.Layout.Characters[^1].XAdvance;
        Assert.True(_text.Layout.Width > box.Width, "the text should be longer than the field");
        // The text has slid left just far enough to put the caret on the right edge of its box.
        Assert.Equal(box.X + box.Width, CaretInField(), 2);

        Keys(K(Key.Home));
        Assert.Equal(home, _text.RectTransform.AnchoredPosition.X, 3);
        Keys(K(Key.A, KeyModifiers.Control), K(Key.Backspace));
        Type("short");
        Assert.Equal(home, _text.RectTransform.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// A limit of 0 means no limit. The integer type keeps a leading minus and drops later ones,
    /// letters and the point, so "-1a2-3.4" becomes "-1234". A password keeps its real text and
    /// shows one asterisk per character.
    /// </summary>
    [Theory]
    [InlineData(InputFieldContentType.Standard, 5, "abcdefg", "abcde", "abcde")]
    [InlineData(InputFieldContentType.IntegerNumber, 0, "-1a2-3.4", "-1234", "-1234")]
    [InlineData(InputFieldContentType.Password, 0, "secret", "secret", "******")]
    public void Content_types_and_the_character_limit_decide_what_is_taken(InputFieldContentType type, int limit, string typed, string text, string shown)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        Press(300);
        Type(typed);
        Assert.Equal((text, shown), (_field.Text, _text.Text));
    }

    [Fact]
    public void A_developer_tool_field_gets_every_character_while_a_game_script_keeps_its_own_field_focused()
    {
        var box = MakeImage("Console", _field.Transform.Parent!, new Vector2(0, -100), new Vector2(200, 40));
        var console = box.SceneObject.AddComponent<InputField>();
        console.TextComponent = AddText(box.Transform, "Text");
        // The game's script takes the focus back every frame; the console takes it back after the frame's updates.
        _field.SceneObject.AddComponent<Refocus>().Field = _field;
        box.SceneObject.AddComponent<Refocus>().Late = true;
        box.SceneObject.GetComponent<Refocus>()!.Field = console;
        Runtime.Input.TextOwner = console;
        Frame();

        const string typed = "abcdefghijklmnopqrstuvwxyz0123456789";
        // One character per frame makes the focus change hands between characters, so a single one
        // going to the wrong field would show.
        foreach (var character in typed)
            Type(character.ToString());

        Assert.Equal((typed, ""), (console.Text, _field.Text));
        // With no owner set and the console destroyed along with its Refocus, typed text goes to
        // the focused field again.
        Runtime.Input.TextOwner = null;
        console.DeactivateInputField();
        EngineObject.Destroy(box.SceneObject);
        Type("ok");
        Assert.Equal("ok", _field.Text);
    }

    private sealed class Refocus : Behaviour
    {
        public InputField? Field { get; set; }

        public bool Late { get; set; }

        /// <summary>
        /// Activates without looking at the present focus, so it takes the focus from the other
        /// field each frame.
        /// </summary>
        protected override void Update()
        {
            if (!Late)
                Field?.ActivateInputField();
        }

        /// <summary>
        /// Runs after the frame's Update calls and acts only when the focus has been lost.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Late && Field is { IsFocused: false })
                Field.ActivateInputField();
        }
    }
}
