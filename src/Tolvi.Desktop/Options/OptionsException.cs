namespace Tolvi.Desktop.Options;

/// <summary>The command line cannot be used; the message says why in one line.</summary>
public sealed class OptionsException(string message) : Exception(message);
