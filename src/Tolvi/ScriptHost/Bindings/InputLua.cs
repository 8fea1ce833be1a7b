/*
 * Gives scripts the text typed in a frame. Keyboard calls TypedThisFrame, which reads the engine's
 * current input state and joins that frame's character presses into one string, keeping nothing
 * between calls.
 */
using System.Text;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the keyboard: the characters typed in the current frame.</summary>
public static class InputLua
{
    public static readonly LuaStaticClass Keyboard = new LuaStaticClass("Keyboard", typeof(InputState), "The keyboard as text typed into the window.")
        .StaticMethod("TypedThisFrame", () => TypedThisFrame(),
            "The characters typed in this frame, in order (\"\" when none, and while a developer tool such as the Lua console takes the typing); a focused input field receives them too.");

    private static string TypedThisFrame()
    {
        var input = EngineRuntime.Current.Input;
        if (input.TextCaptured)
            return "";
        var text = new StringBuilder();
        // A code point above 0xFFFF becomes two UTF-16 units: 0x1F600 appends a surrogate pair for
        // one press.
        foreach (var press in input.FrameKeys)
            if (press.IsCharacter && press.Character > 0)
                text.Append(char.ConvertFromUtf32(press.Character));
        return text.ToString();
    }
}
