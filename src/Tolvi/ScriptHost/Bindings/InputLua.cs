/*
 * Gives scripts the current frame's keyboard and pointer state to poll. Keyboard members go
 * through Reading, which yields null while a developer tool captures the typing, so they answer
 * false, an empty string or an empty list. Pointer members read the input state directly and are
 * not affected by that capture. Nothing is cached here: each call fetches the state from
 * EngineRuntime.Current.
 */
using System.Text;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the keyboard and the pointer: their state in the current frame, to poll.</summary>
public static class InputLua
{
    /// <summary>
    /// This field hides the enum's name in expressions, which is why BackPressed spells out
    /// Engine.Input.Key.Escape; as a parameter type, Key still means the enum.
    /// </summary>
    public static readonly LuaEnum<Key> Key = new LuaEnum<Key>(summary: "The keys of a desktop keyboard, named by their place on a US layout (Q stays Q on a French keyboard).")
        .Note("The `Keyboard` members take a key as its name (\"Left\", \"Space\", \"A\", \"Digit1\", \"KeypadEnter\", \"LeftShift\", \"F5\") or as `Key.Left`; a name not in this list raises an error. `None` is never down.");

    /// <summary>
    /// Scripts pass these values to the Pointer members, where Id turns them into pointer ids.
    /// </summary>
    public static readonly LuaEnum<PointerButton> PointerButton = new LuaEnum<PointerButton>(summary: "The mouse buttons.");

    /// <summary>
    /// The pattern `Reading() is { } input &amp;&amp; ...` gives false for a null state without
    /// touching it. A key released during capture is thus not reported by ReleasedThisFrame, so a
    /// script waiting for a release should check IsDown too.
    /// </summary>
    public static readonly LuaStaticClass Keyboard = new LuaStaticClass("Keyboard", typeof(InputState), "The keyboard in the current frame: keys held, pressed and released, and the text typed.")
        .Note("Every key change between two frames reaches the next frame, in order: a key tapped faster than a frame reads as pressed and as released in the same frame, and not as down. "
            + "While a developer tool such as the Lua console takes the typing, every key reads as up and nothing as typed.")
        .StaticMethod("TypedThisFrame", () => TypedThisFrame(),
            "The characters typed in this frame, in order (\"\" when none, and while a developer tool such as the Lua console takes the typing); a focused input field receives them too.")
        .StaticMethod("IsDown", (Key key) => Reading() is { } input && input.IsKeyDown(key),
            "Whether the key is held now, after the changes since the previous frame.")
        .StaticMethod("PressedThisFrame", (Key key) => Reading() is { } input && input.KeyWentDown(key),
            "Whether the key went down since the previous frame (a held key's repeats do not count).")
        .StaticMethod("ReleasedThisFrame", (Key key) => Reading() is { } input && input.KeyWentUp(key),
            "Whether the key came up since the previous frame.")
        .StaticMethod("KeysPressedThisFrame", () => KeysPressedThisFrame(),
            "The names of the keys that went down since the previous frame, in the order they did (a key pressed twice is named twice); an empty list when none.")
        .StaticMethod("BackPressed", () => Reading() is { } input && input.KeyWentDown(Engine.Input.Key.Escape),
            "Whether the platform's back went down since the previous frame: on the desktop, the Escape key.");

    /// <summary>
    /// Buttons are looked up by pointer id, so each button member converts its argument with Id
    /// first.
    /// </summary>
    public static readonly LuaStaticClass Pointer = new LuaStaticClass("Pointer", typeof(PointerSample), "The mouse (or the last touch) in the current frame, to poll; pointer handlers on scene objects hear the same presses as events.")
        .Note("Positions are screen pixels from the bottom-left corner, y up, as in `PointerEventData`. A click faster than a frame reads as pressed and as released in the same frame.")
        .StaticMethod("Position", () => EngineRuntime.Current.Input.PointerPosition,
            "Where the mouse is, or the last touch was.")
        .StaticMethod("IsDown", (PointerButton button) => EngineRuntime.Current.Input.IsPressed(Id(button)),
            "Whether the button is held now, after the changes since the previous frame.")
        .StaticMethod("PressedThisFrame", (PointerButton button) => EngineRuntime.Current.Input.WentDown(Id(button)),
            "Whether the button went down since the previous frame.")
        .StaticMethod("ReleasedThisFrame", (PointerButton button) => EngineRuntime.Current.Input.WentUp(Id(button)),
            "Whether the button came up since the previous frame (also when the window lost the focus while it was held).")
        .StaticMethod("ScrollThisFrame", () => EngineRuntime.Current.Input.FrameScroll,
            "How far the wheel turned since the previous frame, in steps: y up and away from the player, x to the right.");

    /// <summary>The input scripts may read: none while a developer tool takes the typing.</summary>
    private static InputState? Reading()
    {
        // Fetched on every call, so the capture flag is the one in force at the moment the script
        // asks.
        var input = EngineRuntime.Current.Input;
        return input.TextCaptured ? null : input;
    }

    private static string TypedThisFrame()
    {
        if (Reading() is not { } input)
            return "";
        var text = new StringBuilder();
        // Entries that are not characters, or whose code is 0 or less, add nothing. Character is a
        // code point and not a char: U+0041 appends one char, U+1F600 a surrogate pair.
        foreach (var press in input.FrameKeys)
            if (press.IsCharacter && press.Character > 0)
                text.Append(char.ConvertFromUtf32(press.Character));
        return text.ToString();
    }

    /// <summary>
    /// Returns enum names, the same form in which the other Keyboard members accept a key.
    /// </summary>
    private static string[] KeysPressedThisFrame()
    {
        if (Reading() is not { } input)
            return [];
        var names = new List<string>();
        // Releases are skipped and repeats kept: A down, A up, B down, B up, A down gives "A",
        // "B", "A".
        foreach (var change in input.FrameKeyChanges)
            if (change.Down)
                names.Add(change.Key.ToString());
        return [.. names];
    }

    /// <summary>
    /// Left has no arm of its own: it and any value outside the enum fall to the default and read
    /// as the left button.
    /// </summary>
    private static int Id(PointerButton button) => button switch
    {
        Engine.Events.PointerButton.Right => PointerSample.MouseRight,
        Engine.Events.PointerButton.Middle => PointerSample.MouseMiddle,
        _ => PointerSample.MouseLeft,
    };

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Key,
        PointerButton,
        Keyboard,
        Pointer,
    ];
}
