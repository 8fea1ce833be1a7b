namespace Tolvi.Platform.Java;

/// <summary>A Java object handed out by a stand-in (the current activity); opaque to the host.</summary>
public sealed class JavaObject(string className)
{
    public string ClassName { get; } = className;
}
