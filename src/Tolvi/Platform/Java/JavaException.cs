namespace Tolvi.Platform.Java;

/// <summary>An error of the Java bridge: a class or method that does not exist, or a call that failed.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);
