namespace NetLib;

/// <summary>A node that carries its own forward link, so queuing it never allocates.</summary>
public interface ISlistNode<T> where T : class
{
    /// <summary>The next node of the chain, null at its end.</summary>
    T? Next { get; set; }
}
