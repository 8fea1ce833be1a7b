namespace Tolvi.Platform.Ads;

/// <summary>A rewarded video closed: whether it earned its reward, and the failure description when its showing failed.</summary>
public sealed class AdCloseEventArgs : EventArgs
{
    public bool Reward { get; set; }

    public string Message { get; set; } = "";
}
