namespace Tolvi.Lua.Tests.Fixtures;

/// <summary>A static facade, the shape of the host's helper classes.</summary>
public static class WidgetMath
{
    public const string Unit = "px";

    public static float Clamp(float v, float lo, float hi) => Math.Clamp(v, lo, hi);

    public static string Describe(this Widget w) => w.Name + "#" + w.Id;
}
