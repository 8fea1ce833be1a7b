namespace NetLib;

/// <summary>Message that asks the network thread to abort a call.</summary>
public sealed class AbortCtx(RemotingCall call) : SlistLinker
{
    /// <summary>The call to abort.</summary>
    public RemotingCall Call { get; } = call;
}
