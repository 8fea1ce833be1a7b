namespace Tolvi.Platform.Java;

/// <summary>
/// A C# object that the Java side sees as an implementation of the Java interface
/// <see cref="InterfaceName"/>: the Java side calls its methods by name through <see cref="Invoke"/>.
/// </summary>
public abstract class JavaProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    /// <summary>A call of the Java side; an unknown method fails as on a phone.</summary>
    public abstract void Invoke(string method, params object?[] args);
}
