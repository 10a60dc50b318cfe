using BenchmarkDotNet.Attributes;
using Orvella.PriorityQueue;

namespace BeadBench.Bench;

/// <summary>
/// One enqueue and one dequeue on a queue holding N items, for the cross-promotion download
/// queue (<see cref="SimplePriorityQueue{TItem}"/>: stable, locked, items looked up by value)
/// against .NET's <see cref="PriorityQueue{TElement, TPriority}"/> made stable the usual way, keyed
/// by (priority, insertion sequence), under a <see cref="Lock"/> taken for each operation as ours
/// is. Both must allocate nothing per operation once the queue has its size.
/// </summary>
[MemoryDiagnoser]
public class PriorityQueueBenchmark
{
    private const int Operations = 1024;

    private readonly Lock gate = new();
    private SimplePriorityQueue<Item> stable = null!;
    private PriorityQueue<Item, (float Priority, long Sequence)> peer = null!;
    private float[] priorities = null!;
    private Item next = null!;
    private Item peerNext = null!;
    private long sequence;
    private int cursor;

    [Params(10, 1_000, 100_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        // Whole numbers in a small range, so ties (and the stable order between them) are common.
        priorities = Enumerable.Range(0, 1 << 16).Select(_ => (float)random.Next(64)).ToArray();
        stable = new SimplePriorityQueue<Item>();
        peer = new PriorityQueue<Item, (float, long)>(N + 1);
        for (int i = 0; i < N; i++)
        {
            stable.Enqueue(new Item(i), priorities[i & 0xFFFF]);
            peer.Enqueue(new Item(i), (priorities[i & 0xFFFF], sequence++));
        }

        next = new Item(-1);
        peerNext = new Item(-1);
        // Let the stable queue reach its capacity and fill its free list before measuring.
        EnqueueDequeueStable();
        EnqueueDequeuePeer();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    public Item EnqueueDequeuePeer()
    {
        var item = peerNext;
        for (int i = 0; i < Operations; i++)
        {
            float priority = priorities[cursor++ & 0xFFFF];
            lock (gate)
            {
                peer.Enqueue(item, (priority, sequence++));
            }

            lock (gate)
            {
                item = peer.Dequeue();
            }
        }

        peerNext = item;
        return item;
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public Item EnqueueDequeueStable()
    {
        var item = next;
        for (int i = 0; i < Operations; i++)
        {
            stable.Enqueue(item, priorities[cursor++ & 0xFFFF]);
            item = stable.Dequeue();
        }

        next = item;
        return item;
    }

    public sealed class Item(int id)
    {
        public int Id { get; } = id;

        public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
