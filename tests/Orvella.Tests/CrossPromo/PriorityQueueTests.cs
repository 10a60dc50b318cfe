/*
 * Checks SimplePriorityQueue, and the GenericPriorityQueue heap by itself, for order, duplicates,
 * null items, growth and use from several threads. Small cases fix the exact answers and messages.
 * A seeded random run then compares the queue with a list model after each operation, and a
 * threaded run counts how often each item comes out. IsValidQueue is called along the way to check
 * the heap's inner order, which wrong links could break before any wrong item shows.
 */
using Orvella.PriorityQueue;

namespace Orvella.Tests.CrossPromo;

public sealed class PriorityQueueTests
{
    [Fact]
    public void EqualPrioritiesLeaveInQueuingOrderAndTheSmallestFirst()
    {
        var queue = new SimplePriorityQueue<string>();
        queue.Enqueue("A", 1);
        queue.Enqueue("B", 1);
        queue.Enqueue("C", 0);

        // The elements are evaluated from left to right, so this is the order of leaving: "C" with
        // 0 first, then "A" before "B" because both have 1 and "A" was queued earlier.
        Assert.Equal(["C", "A", "B"], [queue.Dequeue(), queue.Dequeue(), queue.Dequeue()]);
        // On an empty queue the Try form returns false and a default item, while Dequeue and First
        // throw with their own messages.
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
        Assert.Equal("Cannot call Dequeue() on an empty queue", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
        Assert.Equal("Cannot call .First on an empty queue", Assert.Throws<InvalidOperationException>(() => queue.First).Message);
    }

    [Fact]
    public void AnItemQueuedTwiceIsHandledThroughItsEarliestEntry()
    {
        var queue = new SimplePriorityQueue<string>();
        queue.Enqueue("x", 5);
        queue.Enqueue("x", 3);

        Assert.Equal(2, queue.Count);
        Assert.True(queue.Contains("x"));
        // Earliest means queued first, not smallest: the entry with 5 answers although the later
        // one has 3.
        Assert.Equal(5, queue.GetPriority("x"));
        Assert.False(queue.EnqueueWithoutDuplicates("x", 0));
        Assert.Equal(2, queue.Count);

        // Removal takes the entry with 5 and leaves the other, which now answers with 3. After the
        // second removal the Try methods return false and the others throw.
        queue.Remove("x");
        Assert.True(queue.Contains("x"));
        Assert.Equal(3, queue.GetPriority("x"));
        queue.Remove("x");
        Assert.False(queue.Contains("x"));
        Assert.False(queue.TryRemove("x"));
        Assert.False(queue.TryGetPriority("x", out _));
        Assert.Equal("Cannot call Remove() on a node which is not enqueued: x", Assert.Throws<InvalidOperationException>(() => queue.Remove("x")).Message);
        Assert.Equal("Cannot call UpdatePriority() on a node which is not enqueued: x", Assert.Throws<InvalidOperationException>(() => queue.UpdatePriority("x", 1)).Message);
        Assert.Equal("Cannot call GetPriority() on a node which is not enqueued: x", Assert.Throws<InvalidOperationException>(() => queue.GetPriority("x")).Message);
    }

    [Fact]
    public void NullItemsAreQueuedFoundAndRemoved()
    {
        var queue = new SimplePriorityQueue<string?>();
        queue.Enqueue("a", 2);
        queue.Enqueue(null, 1);

        Assert.True(queue.Contains(null));
        Assert.False(queue.EnqueueWithoutDuplicates(null, 0));
        // Null here is the item at the head, not a sign of an empty queue; First throws when there
        // is nothing.
        Assert.Null(queue.First);
        queue.Remove(null);
        Assert.False(queue.Contains(null));
        Assert.Equal("a", queue.Dequeue());
        Assert.True(queue.IsValidQueue());
    }

    [Fact]
    public void TheInnerHeapGrowsFromTenToTwentyOneAndKeepsItsOrder()
    {
        var inner = new GenericPriorityQueue<Node, float>(10);
        Assert.Equal(10, inner.MaxSize);
        inner.Resize(21);
        Assert.Equal(21, inner.MaxSize);

        var queue = new SimplePriorityQueue<int>();
        // Priorities fall from 10 to 0 as the items rise, so each new item becomes the head and
        // item 10 must leave first. Eleven items are one more than the ten of the test's name.
        for (int i = 0; i < 11; i++)
        {
            queue.Enqueue(i, 10 - i);
        }

        Assert.True(queue.IsValidQueue());
        Assert.Equal(Enumerable.Range(0, 11).Reverse(), Enumerable.Range(0, 11).Select(_ => queue.Dequeue()));
    }

    [Fact]
    public void UpdatingTheLastNodeBelowAllOthersMovesItToTheRoot()
    {
        var inner = new GenericPriorityQueue<Node, float>(8);
        var nodes = Enumerable.Range(0, 6).Select(_ => new Node()).ToArray();
        // Nodes get priorities 1 to 6 in rising order, so the last one has the largest and sits
        // behind the others. Dropping it to -1 puts it below the smallest, 1, and it must climb to
        // the root, which is slot 1.
        for (int i = 0; i < nodes.Length; i++)
        {
            inner.Enqueue(nodes[i], i + 1);
        }

        inner.UpdatePriority(nodes[^1], -1);

        Assert.Same(nodes[^1], inner.First);
        Assert.Equal(1, nodes[^1].QueueIndex);
        Assert.True(inner.IsValidQueue());
        Assert.All(nodes, n => Assert.True(inner.Contains(n)));
        // A node that was not queued must give false rather than be mistaken for one in a slot.
        Assert.False(inner.Contains(new Node()));
    }

    // Random operations against a plain list kept sorted by (priority, queuing order): the queue
    // must give the same items, priorities and answers at every step. With one hash for every
    // item, all of them share a bucket of the item map, so its links are tested in full.
    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(42, false)]
    [InlineData(7, true)]
    public void RandomOperationsAgreeWithASortedListModel(int seed, bool oneHash)
    {
        // A fixed seed repeats the same operations, so a failing step can be reproduced.
        var random = new Random(seed);
        var queue = oneHash ? new SimplePriorityQueue<string?>(new OneHashEquality()) : new SimplePriorityQueue<string?>();
        // The list itself stays in queuing order and is sorted only when a head or the final order
        // is needed. FindIndex therefore finds the earliest entry of an item, the one the queue
        // must act on.
        var model = new List<(string? Item, float Priority, long Order)>();
        long order = 0;
        for (int step = 0; step < 4000; step++)
        {
            // Forty names, null about one time in twelve, and eight priorities over 4000 steps
            // make duplicates and ties frequent, which is where the order rules matter.
            string? item = random.Next(12) == 0 ? null : "i" + random.Next(40);
            float priority = random.Next(8);
            switch (random.Next(7))
            {
                case 0:
                case 1:
                    queue.Enqueue(item, priority);
                    model.Add((item, priority, order++));
                    break;
                case 2:
                    bool fresh = !model.Exists(e => e.Item == item);
                    Assert.Equal(fresh, queue.EnqueueWithoutDuplicates(item, priority));
                    if (fresh)
                    {
                        model.Add((item, priority, order++));
                    }

                    break;
                case 3:
                    // On an empty model this yields a default tuple, which is ignored because head
                    // is used only when the model has entries.
                    var head = model.OrderBy(e => e.Priority).ThenBy(e => e.Order).FirstOrDefault();
                    Assert.Equal(model.Count > 0, queue.TryDequeue(out var got));
                    if (model.Count > 0)
                    {
                        Assert.Equal(head.Item, got);
                        // Tuples are compared by value, and Order is unique, so exactly the
                        // dequeued entry goes even if its item is queued several times.
                        model.Remove(head);
                    }

                    break;
                case 4:
                    int earliest = model.FindIndex(e => e.Item == item);
                    Assert.Equal(earliest >= 0, queue.TryRemove(item));
                    if (earliest >= 0)
                    {
                        model.RemoveAt(earliest);
                    }

                    break;
                case 5:
                    int first = model.FindIndex(e => e.Item == item);
                    Assert.Equal(first >= 0, queue.TryUpdatePriority(item, priority));
                    if (first >= 0)
                    {
                        // Order is kept when the priority changes. An entry queued third and moved
                        // to the priority of one queued fifth still leaves before it.
                        model[first] = model[first] with { Priority = priority };
                    }

                    break;
                default:
                    int found = model.FindIndex(e => e.Item == item);
                    Assert.Equal(found >= 0, queue.TryGetPriority(item, out var p));
                    // For an item that is not queued the out value must be 0, not something left
                    // from an earlier lookup.
                    Assert.Equal(found >= 0 ? model[found].Priority : 0f, p);
                    Assert.Equal(found >= 0, queue.Contains(item));
                    break;
            }

            Assert.Equal(model.Count, queue.Count);
            // The costly checks run at 42 of the 4000 steps. Both sides are sorted by item,
            // because enumeration is only required to give the same items, not an order.
            if (step % 97 == 0)
            {
                Assert.True(queue.IsValidQueue());
                Assert.Equal(model.Select(e => e.Item).OrderBy(i => i), queue.OrderBy(i => i));
            }
        }

        var drained = new List<string?>();
        while (queue.TryDequeue(out var next))
        {
            drained.Add(next);
        }

        Assert.Equal(model.OrderBy(e => e.Priority).ThenBy(e => e.Order).Select(e => e.Item), drained);
    }

    [Fact]
    public void ManyThreadsNeitherLoseNorDuplicateItems()
    {
        // Eight threads with 5000 items make 40,000 distinct numbers. Thread 2 queues 10,003 at i
        // = 3, so each number indexes its own counter in taken.
        const int threads = 8;
        const int perThread = 5000;
        var queue = new SimplePriorityQueue<int>();
        var taken = new int[threads * perThread];
        // The barrier holds the threads until the eighth arrives, so they compete from the first
        // item instead of running one after another.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                int item = (t * perThread) + i;
                queue.Enqueue(item, random.Next(100));
                // About two of three rounds also dequeue, so a remainder is left for the end. The
                // item taken may come from another thread, hence the interlocked counter.
                if (random.Next(3) > 0 && queue.TryDequeue(out var got))
                {
                    Interlocked.Increment(ref taken[got]);
                }

                if (i % 500 == 0)
                {
                    // The results are dropped on purpose: enumerating and peeking must merely get
                    // through while other threads change the queue. An exception here would go
                    // unhandled in its thread and end the test process.
                    _ = queue.ToArray();
                    _ = queue.TryFirst(out _);
                }
            }
        })).ToArray();

        foreach (var worker in workers)
        {
            worker.Start();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }

        Assert.True(queue.IsValidQueue());
        while (queue.TryDequeue(out var rest))
        {
            taken[rest]++;
        }

        // A count of 0 would be a lost item and 2 a duplicated one. The leftovers were counted
        // without interlocking, which is enough after the joins.
        Assert.All(taken, count => Assert.Equal(1, count));
    }

    [Fact]
    public void ClearEmptiesTheQueueAndItsNodesAreUsedAgain()
    {
        var queue = new SimplePriorityQueue<string>();
        queue.Enqueue("a", 1);
        queue.Enqueue("b", 2);
        queue.Clear();

        Assert.Equal(0, queue.Count);
        Assert.False(queue.Contains("a"));
        // "a" is queued again after Clear with 0 instead of 1. It must come out ahead of "c" and
        // behave as a new entry, with nothing remembered from before.
        queue.Enqueue("c", 3);
        queue.Enqueue("a", 0);
        Assert.Equal("a", queue.Dequeue());
        Assert.Equal("c", queue.Dequeue());
        Assert.True(queue.IsValidQueue());
    }

    public sealed class Node : GenericPriorityQueueNode<float>
    {
    }

    /// <summary>
    /// Puts items into one hash bucket, so Equals alone tells them apart. A constant hash is valid,
    /// since equal items still have equal hashes, and null is accepted by both methods.
    /// </summary>
    private sealed class OneHashEquality : IEqualityComparer<string?>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string? obj) => 7;
    }
}
