/*
 * Supplies the numbered nodes the queue tests link together: Make counts values from 1, so
 * nodes[i] holds i + 1, and Walk follows Next alone, so it needs a chain that ends in null.
 */
namespace NetLib.Tests.Queues;

/// <summary>A plain node for both list contracts.</summary>
public sealed class Node : IDlistNode<Node>
{
    public Node() { }

    public Node(int value) => Value = value;

    public int Value { get; }

    public Node? Next { get; set; }

    public Node? Prev { get; set; }

    public static List<int> Walk(Node? head)
    {
        var values = new List<int>();
        for (; head is not null; head = head.Next)
        {
            values.Add(head.Value);
        }
        return values;
    }

    public static Node[] Make(int count) => Enumerable.Range(1, count).Select(i => new Node(i)).ToArray();
}
