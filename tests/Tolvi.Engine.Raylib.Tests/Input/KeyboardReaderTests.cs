using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Raylib.Input;

namespace Tolvi.Engine.Raylib.Tests.Input;

/// <summary>The window's queued presses and the keys held at the moment, turned into every key change in order.</summary>
public class KeyboardReaderTests
{
    private readonly KeyboardReader _reader = new();
    private readonly EngineRuntime _runtime = EngineRuntime.Reset();

    private string Frame(Key[] queued, params Key[] downNow)
    {
        _reader.Translate(queued, new HashSet<Key>(downNow), KeyModifiers.None, _runtime.Input);
        _runtime.Step(1f / 60);
        return string.Join(" ", _runtime.Input.FrameKeyChanges.Select(c => (c.Down ? "+" : "-") + c.Key));
    }

    [Fact]
    public void Queued_presses_and_held_keys_become_presses_and_releases_in_order()
    {
        // (queued presses, held now, changes)
        (Key[] Queued, Key[] Down, string Changes)[] frames =
        [
            ([Key.A], [], "+A -A"),
            ([Key.Left], [Key.Left], "+Left"),
            ([], [Key.Left], ""),
            ([Key.Left], [Key.Left], "-Left +Left"),
            ([Key.Space, Key.Space], [Key.Left], "+Space -Space +Space -Space"),
            ([Key.B], [Key.B], "-Left +B"),
            // The queue was full: a key held without a queued press still goes down.
            ([], [Key.B, Key.C], "+C"),
            ([], [], "-B -C"),
        ];
        foreach (var (queued, down, changes) in frames)
            Assert.Equal(changes, Frame(queued, down));
    }

    [Fact]
    public void Every_press_is_also_a_key_press_for_text_editing_and_the_keypad_enter_submits()
    {
        Frame([Key.KeypadEnter, Key.Backspace]);

        Assert.Equal([Key.Enter, Key.Backspace], _runtime.Input.FrameKeys.Select(p => p.Key));
        Assert.True(_runtime.Input.KeyWentDown(Key.KeypadEnter));
    }
}
