namespace Tolvi.Platform.Purchase;

/// <summary>A message of the purchase service: the product information.</summary>
public sealed class MessageEventArgs : EventArgs
{
    public string? Message { get; set; }
}
