namespace NetLib;

/// <summary>Outcome of a network call, as its back context reports it.</summary>
public enum ResultCode
{
    /// <summary>Transfer completed: HTTP status 200–299, or a matched UDP answer.</summary>
    Succeeded = 0,
    /// <summary>An HTTP response arrived with a status outside 200–299.</summary>
    Not2xx = 1,
    /// <summary>Aborted by the caller or because the client shut down.</summary>
    Abort = 2,
    /// <summary>The hard deadline passed.</summary>
    Timeout = 3,
    /// <summary>The minimum transfer rate was not kept.</summary>
    LowSpeed = 4,
    /// <summary>No usable endpoint address was found in time.</summary>
    Unavailable = 5,
    /// <summary>An error ended the request; <see cref="RemotingBack.ErrorMsg"/> holds its message.</summary>
    Except = 6,
    /// <summary>Initial value of every back context.</summary>
    Unknown = 7,
}
