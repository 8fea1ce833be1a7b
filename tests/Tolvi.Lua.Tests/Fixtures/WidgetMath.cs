namespace Tolvi.Lua.Tests.Fixtures;

/// <summary>A static facade, the shape of the host's helper classes.</summary>
public static class WidgetMath
{
    public const string Unit = "px";

    public static float Clamp(float v, float lo, float hi) => Math.Clamp(v, lo, hi);

    /// <summary>The whole part and the fraction, the shape of a host function with two results.</summary>
    public static (long whole, double fraction) Split(double v) => ((long)Math.Floor(v), v - Math.Floor(v));

    public static string Describe(this Widget w) => w.Name + "#" + w.Id;
}
