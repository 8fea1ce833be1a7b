/*
 * Pushes key and pointer events into the runtime's input state, steps a frame, and checks what Lua
 * scripts then read through Keyboard and Pointer. The constructor starts the scripts and defines
 * two Lua probe functions that join the three polled booleans into one string. Read evaluates a
 * Lua expression by way of the global result. A frame's events have to be pushed before its step,
 * and the reads come after it.
 */
using System.Numerics;
using Tolvi.Engine.Input;
using Tolvi.Lua;

namespace Tolvi.Tests.ScriptHost;

/// <summary>Keys and the pointer as scripts poll them, frame by frame, from what the backend reported.</summary>
public sealed class InputPollingTests : ScriptHostTest
{
    public InputPollingTests()
    {
        StartScripts();
        Lua.RunChunk("""
            function keyState(key)
              return tostring(Keyboard.IsDown(key)) .. " " .. tostring(Keyboard.PressedThisFrame(key)) .. " " .. tostring(Keyboard.ReleasedThisFrame(key))
            end
            function buttonState(button)
              return tostring(Pointer.IsDown(button)) .. " " .. tostring(Pointer.PressedThisFrame(button)) .. " " .. tostring(Pointer.ReleasedThisFrame(button))
            end
            """, "probe");
    }

    private InputState Input => Runtime.Input;

    /// <summary>
    /// The value comes back through a Lua global, so the expression has to yield a string; callers
    /// wrap booleans and numbers in tostring, string.format or a concatenation.
    /// </summary>
    private string Read(string expression)
    {
        Lua.RunChunk("result = " + expression, "read");
        return Lua.GetGlobal<string>("result");
    }

    /// <summary>
    /// Pushes the changes in argument order, then takes one step. Called with no arguments it is a
    /// frame without news, in which pressed and released fall back to false while a held key stays
    /// down.
    /// </summary>
    private void Frame(params KeyChange[] changes)
    {
        foreach (var change in changes)
            Input.Push(change);
        Runtime.Step(1 / 60f);
    }

    /// <summary>
    /// The rows share one input state, so their order matters: the second row reads down without
    /// any event because the first left the key held.
    /// </summary>
    [Fact]
    public void A_key_reads_down_pressed_and_released_per_frame_and_a_tap_inside_one_frame_is_both()
    {
        // (changes this frame, Left as "down pressed released")
        (KeyChange[] Changes, string Left)[] frames =
        [
            ([new(Key.Left, true)], "true true false"),
            ([], "true false false"),
            ([new(Key.Left, false)], "false false true"),
            ([], "false false false"),
            ([new(Key.Left, true), new(Key.Left, false)], "false true true"),
            ([new(Key.Left, true), new(Key.Left, false), new(Key.Left, true)], "true true true"),
        ];
        foreach (var (changes, left) in frames)
        {
            Frame(changes);
            Assert.Equal(left, Read("keyState('Left')"));
            Assert.Equal(left, Read("keyState(Key.Left)"));
        }
        Assert.Equal("false false false", Read("keyState('Right')"));
    }

    [Fact]
    public void Keys_pressed_come_in_order_and_escape_is_the_back_key()
    {
        // A goes down twice in this frame and is listed twice; its release adds nothing to the
        // list.
        Frame(new KeyChange(Key.A, true), new KeyChange(Key.A, false), new KeyChange(Key.Space, true), new KeyChange(Key.A, true), new KeyChange(Key.Escape, true));

        Assert.Equal("A,Space,A,Escape", Read("table.concat(Keyboard.KeysPressedThisFrame(), ',')"));
        Assert.Equal("true", Read("tostring(Keyboard.BackPressed())"));
        // Escape is never released here, yet an empty frame ends BackPressed, so it reports the
        // press and not the held key.
        Frame();
        Assert.Equal("false 0", Read("tostring(Keyboard.BackPressed()) .. ' ' .. #Keyboard.KeysPressedThisFrame()"));
    }

    /// <summary>
    /// Names must match exactly: a different case or a digit is refused rather than read as a
    /// number or as no key.
    /// </summary>
    [Theory]
    [InlineData("Keyboard.IsDown('Lft')", "unknown name 'Lft'")]
    [InlineData("Keyboard.IsDown('1')", "unknown name '1'")]
    [InlineData("Keyboard.PressedThisFrame('left')", "unknown name 'left'")]
    [InlineData("Pointer.IsDown('Back')", "unknown name 'Back'")]
    public void A_key_name_not_in_the_list_is_an_error(string call, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => Lua.RunChunk(call, "names"));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void While_a_developer_tool_takes_the_typing_scripts_read_no_keys()
    {
        Input.TextOwner = new object();
        Frame(new KeyChange(Key.Left, true));
        Input.PushText("w");

        Assert.Equal("false false false", Read("keyState('Left')"));
        Assert.Equal("0 false", Read("#Keyboard.KeysPressedThisFrame() .. ' ' .. tostring(Keyboard.BackPressed())"));
        // The press was recorded while the tool owned the typing, so the key now reads as down,
        // but without pressed, whose frame has gone by.
        Input.TextOwner = null;
        Frame();
        Assert.Equal("true false false", Read("keyState('Left')"));
    }

    [Fact]
    public void The_pointer_reads_its_position_buttons_and_wheel_and_a_quick_click_is_pressed_and_released()
    {
        var at = new Vector2(30, 40);
        Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, at));
        Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, at));
        Input.Push(new PointerSample(PointerSample.MouseRight, PointerPhase.Down, at));
        // Wheel movements within a frame add up, 1 + 2 = 3, and these samples leave the left
        // button's state alone although they name it.
        Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Scroll, at, new Vector2(0, 1)));
        Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Scroll, at, new Vector2(0, 2)));
        Runtime.Step(1 / 60f);

        Assert.Equal("false true true", Read("buttonState('Left')"));
        Assert.Equal("true true false", Read("buttonState(PointerButton.Right)"));
        Assert.Equal("false false false", Read("buttonState('Middle')"));
        Assert.Equal("30 40 0 3", Read("string.format('%d %d %d %d', Pointer.Position().X, Pointer.Position().Y, Pointer.ScrollThisFrame().X, Pointer.ScrollThisFrame().Y)"));
        Runtime.Step(1 / 60f);
        Assert.Equal("true false false", Read("buttonState('Right')"));
        Assert.Equal("0", Read("string.format('%d', Pointer.ScrollThisFrame().Y)"));
    }
}
