/*
 * Adds a press counter to Widget, giving the bindings a derived class.
 */
namespace Tolvi.Lua.Tests.Fixtures;

public sealed class Button(string name) : Widget(name)
{
    public int Presses { get; private set; }

    public void Press() => Presses++;
}
