namespace Tolvi.Tests.Shared;

/// <summary>What window tests check before they open a window.</summary>
public static class Display
{
    /// <summary>Fails the test, with what to do, when this machine has no display to open a window on.</summary>
    public static void Require()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Fail($"Window tests need a display and DISPLAY is not set: run them with ./test.sh (it starts a virtual screen), "
                + $"or set {WindowFactAttribute.SkipVariable}=1 to skip them.");
    }
}
