/*
 * Exercises a doubly linked queue whose nodes carry their own Next and Prev links. Of builds a
 * list with the values 1 to count, a test cuts out or chains in runs of nodes, and AssertLinks
 * compares the result in both directions. Runs are given by their first and last node, and a null
 * neighbour stands for an end of the list.
 */
namespace NetLib.Tests.Queues;

public sealed class DlistQueueTests
{
    private static (DlistQueue<Node> List, Node[] Nodes) Of(int count)
    {
        var list = new DlistQueue<Node>();
        var nodes = Node.Make(count);
        foreach (var node in nodes)
        {
            list.PushTail(node);
        }
        return (list, nodes);
    }

    /// <summary>
    /// Walking back from Tail matters because a wrong Prev link would not show in the forward walk.
    /// </summary>
    private static void AssertLinks(DlistQueue<Node> list, params int[] expected)
    {
        Assert.Equal(expected, Node.Walk(list.Head));
        var backwards = new List<int>();
        for (var node = list.Tail; node is not null; node = node.Prev)
        {
            backwards.Add(node.Value);
        }
        Assert.Equal(expected.Reverse(), backwards);
        Assert.Equal(expected.Length == 0, list.IsEmpty);
    }

    [Fact]
    public void Dechain_of_the_only_member_empties_the_list()
    {
        var (list, nodes) = Of(1);
        list.Dechain(nodes[0]);
        Assert.Null(list.Head);
        Assert.Null(list.Tail);
    }

    [Fact]
    public void Dechain_of_head_middle_run_and_tail_relinks_neighbours()
    {
        var (list, n) = Of(6);
        list.Dechain(n[0]);
        Assert.Null(list.Head!.Prev);
        AssertLinks(list, 2, 3, 4, 5, 6);
        // The run holds values 3 and 4, so 2 and 5 become neighbours; its outer links must be
        // cleared.
        list.Dechain(n[2], n[3]);
        Assert.Null(n[2].Prev);
        Assert.Null(n[3].Next);
        AssertLinks(list, 2, 5, 6);
        list.Dechain(n[5]);
        AssertLinks(list, 2, 5);
    }

    [Fact]
    public void Chaining_before_and_after_members_and_on_an_empty_list()
    {
        var list = new DlistQueue<Node>();
        var n = Node.Make(6);
        list.ChainBefore(n[0], n[0], null);
        Assert.Same(n[0], list.Head);
        Assert.Same(n[0], list.Tail);
        // The caller links a run in both directions before chaining it in.
        n[1].Next = n[2];
        n[2].Prev = n[1];
        list.ChainAfter(n[1], n[2], n[0]);
        list.ChainBefore(n[3], n[3], n[0]);
        // The order grows from 4, 1, 2, 3: ChainAfter with null puts 5 at the head, and
        // ChainBefore with null puts 6 at the tail.
        list.ChainAfter(n[4], n[4], null);
        list.ChainBefore(n[5], n[5], null);
        AssertLinks(list, 5, 4, 1, 2, 3, 6);
    }

    /// <summary>
    /// A count of 0 still takes one node, and 9 takes all four.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1 }, new[] { 2, 3, 4 })]
    [InlineData(3, new[] { 1, 2, 3 }, new[] { 4 })]
    [InlineData(9, new[] { 1, 2, 3, 4 }, new int[0])]
    public void PopHead_detaches_from_the_head(int count, int[] taken, int[] left)
    {
        var (list, _) = Of(4);
        Assert.Equal(taken, Node.Walk(list.PopHead(count)));
        AssertLinks(list, left);
    }

    [Theory]
    [InlineData(1, new[] { 4 }, new[] { 1, 2, 3 })]
    [InlineData(2, new[] { 3, 4 }, new[] { 1, 2 })]
    [InlineData(9, new[] { 1, 2, 3, 4 }, new int[0])]
    public void PopTail_returns_the_earliest_of_the_run(int count, int[] taken, int[] left)
    {
        var (list, _) = Of(4);
        // For a count of 2 this is node 3, not the tail, so walking Next yields 3, 4.
        var first = list.PopTail(count);
        Assert.Null(first.Prev);
        Assert.Equal(taken, Node.Walk(first));
        AssertLinks(list, left);
    }
}
