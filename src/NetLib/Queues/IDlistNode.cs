namespace NetLib;

/// <summary>A node with a forward and a backward link, for lists that remove members from the middle.</summary>
public interface IDlistNode<T> : ISlistNode<T> where T : class
{
    /// <summary>The previous node, null at the head.</summary>
    T? Prev { get; set; }
}
