namespace Tolvi.Platform.Ads;

/// <summary>A change of rewarded-video availability.</summary>
public sealed class AdReadyEventArgs : EventArgs
{
    /// lua: args.Ready -> boolean (read and write)
    public bool Ready { get; set; }
}
