/*
 * Tests a queue that several producers fill and one consumer empties in a single Flush, which
 * returns a linked run, oldest first, or null. MarkEmpty lets the consumer announce that it found
 * nothing, and the return value of ChainQueue then tells a producer whether to wake it. The last
 * test runs real threads against this hand-over.
 */
namespace NetLib.Tests.Queues;

public sealed class FlushQueueTests
{
    [Fact]
    public void Chains_of_one_producer_come_out_in_queuing_order()
    {
        var queue = new FlushQueue<Node>();
        var n = Node.Make(3);
        // A chain is linked through Next before it is queued by its first and last node.
        n[0].Next = n[1];
        queue.ChainQueue(n[0], n[1]);
        queue.ChainQueue(n[2]);
        Assert.Equal([1, 2, 3], Node.Walk(queue.Flush()));
        Assert.Null(queue.Flush());
    }

    [Fact]
    public void Empty_mark_tells_exactly_the_first_producer_to_wake_the_consumer()
    {
        var queue = new FlushQueue<Node>();
        var n = Node.Make(2);
        Assert.False(queue.ChainQueue(n[0]));
        Assert.Equal([1], Node.Walk(queue.Flush()));

        Assert.Null(queue.Flush());
        Assert.True(queue.MarkEmpty());
        // Only the first node after the mark returns true, so the consumer gets one wake-up
        // instead of one per node.
        Assert.True(queue.ChainQueue(n[0]));
        Assert.False(queue.ChainQueue(n[1]));
        Assert.Equal([1, 2], Node.Walk(queue.Flush()));
        // Flush leaves the queue unmarked: the next producer gives no signal.
        Assert.False(queue.ChainQueue(new Node(3)));
    }

    [Fact]
    public void MarkEmpty_fails_while_something_is_queued_and_keeps_it()
    {
        var queue = new FlushQueue<Node>();
        queue.ChainQueue(new Node(7));
        // False tells the consumer that a producer came first and it must flush again before
        // waiting.
        Assert.False(queue.MarkEmpty());
        Assert.Equal([7], Node.Walk(queue.Flush()));
    }

    [Fact]
    public void Four_producers_hand_over_every_node_once_in_their_own_order()
    {
        const int perProducer = 50_000;
        var queue = new FlushQueue<Node>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < perProducer; i += 2)
            {
                var a = new Node(p * perProducer + i);
                var b = new Node(p * perProducer + i + 1);
                a.Next = b;
                queue.ChainQueue(a, b);
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        // Values start at 0, so -1 lets the first one pass. The strict comparison below catches
        // duplicates as well as reordering.
        var last = new int[4] { -1, -1, -1, -1 };
        var received = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (received < 4 * perProducer && DateTime.UtcNow < deadline)
        {
            for (var node = queue.Flush(); node is not null; node = node.Next)
            {
                // Each producer owns a block of 50,000 values, so 123,456 / 50,000 = 2 names
                // producer 2.
                var producer = node.Value / perProducer;
                Assert.True(node.Value > last[producer], "order of one producer broken");
                last[producer] = node.Value;
                received++;
            }
        }
        producers.ForEach(t => t.Join());
        Assert.Equal(4 * perProducer, received);
    }
}
