/*
 * Tests a singly linked queue that takes nodes or ready-made chains at both ends and gives up runs
 * from the head. Of fills it with the values 1 to count. Since there are no back links, the tests
 * check Tail separately from the walk along Next.
 */
namespace NetLib.Tests.Queues;

public sealed class SlistQueueTests
{
    private static SlistQueue<Node> Of(int count)
    {
        var queue = new SlistQueue<Node>();
        foreach (var node in Node.Make(count))
        {
            queue.PushTail(node);
        }
        return queue;
    }

    /// <summary>
    /// A count of 0 still takes one node, and 10 stops at the three present.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1 }, new[] { 2, 3 })]
    [InlineData(1, new[] { 1 }, new[] { 2, 3 })]
    [InlineData(2, new[] { 1, 2 }, new[] { 3 })]
    [InlineData(10, new[] { 1, 2, 3 }, new int[0])]
    public void PopHead_detaches_a_linked_run(int count, int[] taken, int[] left)
    {
        var queue = Of(3);
        Assert.Equal(taken, Node.Walk(queue.PopHead(count)));
        Assert.Equal(left, Node.Walk(queue.Head));
        Assert.Equal(left.Length == 0, queue.IsEmpty);
        // Taking the last node must clear Tail too, or a later push would link onto a detached
        // node.
        Assert.Equal(left.Length == 0, queue.Tail is null);
        if (left.Length > 0)
        {
            Assert.Equal(left[^1], queue.Tail!.Value);
        }
    }

    [Fact]
    public void Pushing_chains_at_both_ends_keeps_head_and_tail()
    {
        var queue = new SlistQueue<Node>();
        var n = Node.Make(5);
        n[1].Next = n[2];
        queue.PushTail(n[1], n[2]);
        queue.PushHead(n[0]);
        n[3].Next = n[4];
        queue.PushTail(n[3], n[4]);
        Assert.Equal([1, 2, 3, 4, 5], Node.Walk(queue.Head));
        Assert.Same(n[4], queue.Tail);
        Assert.Null(queue.Tail!.Next);

        var empty = new SlistQueue<Node>();
        var lone = new Node(9);
        // On an empty queue, a push at the head must set Tail as well.
        empty.PushHead(lone);
        Assert.Same(lone, empty.Tail);
        Assert.Equal([1, 2, 3, 4, 5], Node.Walk(queue.Flush()));
        Assert.True(queue.IsEmpty);
        Assert.Null(queue.Tail);
    }
}
