namespace NetLib;

/// <summary>What a script receives for a call: exactly one per call.</summary>
public abstract class RemotingBack : SlistLinker
{
    /// <summary>The outcome.</summary>
    public ResultCode Rcode { get; set; } = ResultCode.Unknown;

    /// <summary>Message of the error that ended the call; empty otherwise.</summary>
    public string ErrorMsg { get; set; } = string.Empty;
}
