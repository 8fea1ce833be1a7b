/*
 * Checks that text assigned to Clipboard.Text can be read back through the provider that is
 * present once the shared window is open.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Raylib.Tests.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Windowing;

/// <summary>With a window open, the engine's clipboard is the desktop's.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClipboardWindowTests(WindowFixture fixture)
{
    [WindowFact]
    public void Text_put_on_the_clipboard_goes_through_the_window()
    {
        // Reading the property opens the shared window on first use, so it comes before the
        // provider check.
        _ = fixture.Window;
        Assert.NotNull(Clipboard.Provider);
        Clipboard.Text = "Tolvi ✓ 拷贝";
        Assert.Equal("Tolvi ✓ 拷贝", Clipboard.Provider!.Value.Get());
    }
}
