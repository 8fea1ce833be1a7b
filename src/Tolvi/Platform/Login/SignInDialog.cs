using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Platform.Login;

/// <summary>The desktop login's dialog: a name and an e-mail, Sign in and Cancel. Sign in needs a name.</summary>
public sealed class SignInDialog : Behaviour
{
    public const string ObjectName = "SignInDialog";
    private const int SortingOrder = 31000;

    /// <summary>
    /// Assigned by Open right after the component is added, like the controls below; a dialog added
    /// in any other way has none of them.
    /// </summary>
    private Action<string?, string?> _answer = null!;
    private UIText _hint = null!;

    public InputField NameField { get; private set; } = null!;

    public InputField EmailField { get; private set; } = null!;

    public Button SignInButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    /// <summary>Opens the dialog; <paramref name="answer"/> gets the name and e-mail, or two nulls when cancelled.</summary>
    internal static SignInDialog Open(Action<string?, string?> answer)
    {
        var root = StandInUi.Root(ObjectName, SortingOrder);
        var dialog = root.AddComponent<SignInDialog>();
        dialog._answer = answer;
        StandInUi.Shade(root.Transform);
        var box = StandInUi.Box("Box", root.Transform, new Color(0.97f, 0.95f, 0.9f, 1), 480, 440);
        StandInUi.Label(box.Transform, "Title", StandInUi.Text("login_title"), 30, FontStyle.Bold, 28);
        dialog.NameField = Field(box.Transform, "NameField", StandInUi.Text("login_name"), 110);
        dialog.EmailField = Field(box.Transform, "EmailField", StandInUi.Text("login_email"), 190);
        dialog._hint = StandInUi.LabelAt(box.Transform, "Hint", "", 110);
        dialog.SignInButton = StandInUi.ButtonAt(box.Transform, "SignIn", StandInUi.Text("login_sign_in"), 50, -110, 190, new Color(0.2f, 0.4f, 0.8f, 1));
        dialog.CancelButton = StandInUi.ButtonAt(box.Transform, "Cancel", StandInUi.Text("login_cancel"), 50, 110, 190, new Color(0.55f, 0.55f, 0.55f, 1));
        dialog.SignInButton.OnClick.AddListener(dialog.SignIn);
        dialog.CancelButton.OnClick.AddListener(dialog.Cancel);
        // The name is asked first: its field has the caret, so the player can type at once.
        dialog.NameField.ActivateInputField();
        return dialog;
    }

    /// <summary>Closes the dialog answering as Cancel does (a new login replaces it).</summary>
    public void Cancel() => Answer(null, null);

    private void Close() => EngineObject.Destroy(SceneObject);

    private void SignIn()
    {
        // Trimming comes before the check, so a name of spaces counts as empty. The e-mail is not
        // checked and may be passed on as an empty text.
        var name = NameField.Text.Trim();
        if (name.Length == 0)
        {
            // The dialog stays open and the callback is not called, so the player can type a name
            // and try again.
            _hint.Text = StandInUi.Text("login_name_needed");
            return;
        }
        Answer(name, EmailField.Text.Trim());
    }

    private void Answer(string? name, string? email)
    {
        // Closing comes first, so the dialog is already on its way out when the callback runs,
        // even if that opens another one.
        Close();
        _answer(name, email);
    }

    private static InputField Field(Transform parent, string name, string placeholder, float top)
    {
        var frame = StandInUi.Panel(name, parent, Color.White);
        var rect = frame.RectTransform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so the negative width leaves one margin free on
        // each side; 60 is the height. With tops at 110 and 190, the name field ends at 170, 20
        // above the e-mail field.
        rect.SizeDelta = new Vector2(-2 * StandInUi.Margin, 60);
        rect.AnchoredPosition = new Vector2(0, -top);
        var field = frame.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.CharacterLimit = 64;
        field.TextComponent = Caption(rect, "Text", "", new Color(0.1f, 0.1f, 0.1f, 1));
        field.Placeholder = Caption(rect, "Placeholder", placeholder, new Color(0.55f, 0.55f, 0.55f, 1));
        return field;
    }

    /// <summary>
    /// Makes both the typed text and the placeholder, which fill the same area of the frame.
    /// Neither is a raycast target, leaving pointer hits to the frame behind them.
    /// </summary>
    private static UIText Caption(RectTransform parent, string name, string text, Color color)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        StandInUi.Stretch(go.RectTransform!, 14, 6, 14, 6);
        var label = go.AddComponent<UIText>();
        label.Font = StandInUi.Font;
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = color;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }
}
