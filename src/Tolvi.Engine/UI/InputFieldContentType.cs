namespace Tolvi.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputFieldContentType
{
    Standard,

    /// <summary>Digits, with a minus sign in front.</summary>
    IntegerNumber,

    /// <summary>Anything, shown as asterisks; it cannot be copied or cut.</summary>
    Password,
}
