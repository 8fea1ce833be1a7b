namespace NetLib;

/// <summary>Base of everything that travels through the network thread's inbox.</summary>
public class SlistLinker : ISlistNode<SlistLinker>
{
    /// <summary>The next message of the chain, null at its end.</summary>
    public SlistLinker? Next { get; set; }
}
