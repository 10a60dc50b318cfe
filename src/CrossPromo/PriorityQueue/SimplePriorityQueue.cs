using System.Collections;

// Items may be null; null items live in their own chain and never enter the item map.
#pragma warning disable CS8714

namespace Orvella.PriorityQueue;

/// <summary>
/// A thread-safe min-priority queue of arbitrary items over <see cref="GenericPriorityQueue{TItem, TPriority}"/>:
/// the smallest priority comes out first, equal priorities in queuing order. It grows by itself,
/// allows the same item more than once (operations on an item act on its earliest-queued entry) and
/// raises <see cref="InvalidOperationException"/> on misuse. One lock guards every operation.
/// <para>
/// Nodes are kept on a free list once they leave the queue and an item's entries are chained through
/// the nodes themselves, so a queue that has reached its size allocates nothing per operation.
/// </para>
/// </summary>
public class SimplePriorityQueue<TItem, TPriority> : IPriorityQueue<TItem, TPriority>
{
    public const int INITIAL_QUEUE_SIZE = 10;

    private readonly GenericPriorityQueue<SimpleNode, TPriority> _queue;
    private readonly IEqualityComparer<TItem> _itemEquality;

    // The item map: buckets of the earliest-queued node of each queued item, linked both ways
    // through the nodes, which also keep their item's hash. A node leaving the queue therefore
    // leaves the map without hashing or comparing its item again.
    private SimpleNode?[] _itemToNodesCache = new SimpleNode?[InitialBuckets];
    private int _bucketShift = 32 - InitialBucketBits;
    private int _itemCount;
    private NodeChain _nullNodesCache;
    private const int InitialBucketBits = 4;
    private const int InitialBuckets = 1 << InitialBucketBits;
    private readonly Lock _lock = new();
    private SimpleNode? _freeNodes;

    public SimplePriorityQueue()
        : this((IComparer<TPriority>?)null, null)
    {
    }

    public SimplePriorityQueue(IEqualityComparer<TItem>? itemEquality)
        : this((IComparer<TPriority>?)null, itemEquality)
    {
    }

    public SimplePriorityQueue(Comparison<TPriority> priorityComparison, IEqualityComparer<TItem>? itemEquality = null)
        : this(Comparer<TPriority>.Create(priorityComparison ?? throw new ArgumentNullException(nameof(priorityComparison))), itemEquality)
    {
    }

    public SimplePriorityQueue(IComparer<TPriority>? priorityComparer, IEqualityComparer<TItem>? itemEquality = null)
    {
        _queue = new GenericPriorityQueue<SimpleNode, TPriority>(INITIAL_QUEUE_SIZE, priorityComparer);
        _itemEquality = itemEquality ?? EqualityComparer<TItem>.Default;
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>The item that comes out next, left in the queue.</summary>
    public TItem First
    {
        get
        {
            lock (_lock)
            {
                if (_queue.Count == 0)
                {
                    throw new InvalidOperationException("Cannot call .First on an empty queue");
                }

                return _queue.First.Data;
            }
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            foreach (var node in _queue)
            {
                Release(node);
            }

            _queue.Clear();
            Array.Clear(_itemToNodesCache);
            _itemCount = 0;
            _nullNodesCache = default;
        }
    }

    public bool Contains(TItem item)
    {
        lock (_lock)
        {
            return GetExistingNode(item) is not null;
        }
    }

    public TItem Dequeue()
    {
        lock (_lock)
        {
            if (_queue.Count == 0)
            {
                throw new InvalidOperationException("Cannot call Dequeue() on an empty queue");
            }

            return DequeueNoLock();
        }
    }

    /// <summary>Queues the item, also when it is queued already.</summary>
    public void Enqueue(TItem item, TPriority priority)
    {
        lock (_lock)
        {
            EnqueueNoLock(item, priority);
        }
    }

    /// <summary>Queues the item unless it is queued already; false, and nothing done, when it is.</summary>
    public bool EnqueueWithoutDuplicates(TItem item, TPriority priority)
    {
        lock (_lock)
        {
            if (GetExistingNode(item) is not null)
            {
                return false;
            }

            EnqueueNoLock(item, priority);
            return true;
        }
    }

    /// <summary>Removes the item's earliest-queued entry.</summary>
    public void Remove(TItem item)
    {
        lock (_lock)
        {
            if (!TryRemoveNoLock(item))
            {
                throw new InvalidOperationException("Cannot call Remove() on a node which is not enqueued: " + item);
            }
        }
    }

    /// <summary>Changes the priority of the item's earliest-queued entry.</summary>
    public void UpdatePriority(TItem item, TPriority priority)
    {
        lock (_lock)
        {
            var node = GetExistingNode(item) ?? throw new InvalidOperationException("Cannot call UpdatePriority() on a node which is not enqueued: " + item);
            _queue.UpdatePriority(node, priority);
        }
    }

    /// <summary>The priority of the item's earliest-queued entry.</summary>
    public TPriority GetPriority(TItem item)
    {
        lock (_lock)
        {
            var node = GetExistingNode(item) ?? throw new InvalidOperationException("Cannot call GetPriority() on a node which is not enqueued: " + item);
            return node.Priority;
        }
    }

    public bool TryFirst(out TItem first)
    {
        // The unlocked look is only a fast way out; the answer is decided under the lock.
        if (_queue.Count > 0)
        {
            lock (_lock)
            {
                if (_queue.Count > 0)
                {
                    first = _queue.First.Data;
                    return true;
                }
            }
        }

        first = default!;
        return false;
    }

    public bool TryDequeue(out TItem first)
    {
        if (_queue.Count > 0)
        {
            lock (_lock)
            {
                if (_queue.Count > 0)
                {
                    first = DequeueNoLock();
                    return true;
                }
            }
        }

        first = default!;
        return false;
    }

    public bool TryRemove(TItem item)
    {
        lock (_lock)
        {
            return TryRemoveNoLock(item);
        }
    }

    public bool TryUpdatePriority(TItem item, TPriority priority)
    {
        lock (_lock)
        {
            if (GetExistingNode(item) is not { } node)
            {
                return false;
            }

            _queue.UpdatePriority(node, priority);
            return true;
        }
    }

    public bool TryGetPriority(TItem item, out TPriority priority)
    {
        lock (_lock)
        {
            if (GetExistingNode(item) is not { } node)
            {
                priority = default!;
                return false;
            }

            priority = node.Priority;
            return true;
        }
    }

    /// <summary>The items in heap order, from a copy taken under the lock.</summary>
    public IEnumerator<TItem> GetEnumerator()
    {
        TItem[] items;
        lock (_lock)
        {
            items = new TItem[_queue.Count];
            int i = 0;
            foreach (var node in _queue)
            {
                items[i++] = node.Data;
            }
        }

        return ((IEnumerable<TItem>)items).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Every entry found through its item is in the heap, every heap node is found again through
    /// its item, and the heap property holds.
    /// </summary>
    public bool IsValidQueue()
    {
        lock (_lock)
        {
            int chained = 0;
            for (int i = 0; i < _itemToNodesCache.Length; i++)
            {
                for (var head = _itemToNodesCache[i]; head is not null; head = head.NextInBucket)
                {
                    if (BucketOf(head.HashCode) != i || !head.IsHeadOfItem || (head.NextInBucket is { } next && !ReferenceEquals(next.PreviousInBucket, head)))
                    {
                        return false;
                    }

                    int queued = CountQueued(head);
                    if (queued < 0)
                    {
                        return false;
                    }

                    chained += queued;
                }
            }

            int nulls = CountQueued(_nullNodesCache.Head);
            if (nulls < 0)
            {
                return false;
            }

            chained += nulls;
            foreach (var node in _queue)
            {
                var first = node.Data is null ? _nullNodesCache.Head : FindHead(node.Data, _itemEquality.GetHashCode(node.Data));
                bool found = false;
                for (var n = first; n is not null && !found; n = n.NextOfItem)
                {
                    found = ReferenceEquals(n, node);
                }

                if (!found)
                {
                    return false;
                }
            }

            return chained == _queue.Count && _queue.IsValidQueue();
        }
    }

    private void EnqueueNoLock(TItem item, TPriority priority)
    {
        var node = Rent(item);
        if (_queue.Count == _queue.MaxSize)
        {
            _queue.Resize((_queue.MaxSize * 2) + 1);
        }

        _queue.Enqueue(node, priority);
        if (item is null)
        {
            if (_nullNodesCache.Head is null)
            {
                _nullNodesCache.Head = node;
            }
            else
            {
                _nullNodesCache.Tail!.NextOfItem = node;
            }

            _nullNodesCache.Tail = node;
            return;
        }

        int hash = _itemEquality.GetHashCode(item);
        node.HashCode = hash;
        if (FindHead(item, hash) is { } head)
        {
            head.TailOfItem!.NextOfItem = node;
            head.TailOfItem = node;
            return;
        }

        if (_itemCount == _itemToNodesCache.Length)
        {
            GrowItemMap();
        }

        node.TailOfItem = node;
        LinkHead(node, BucketOf(hash));
        _itemCount++;
    }

    private TItem DequeueNoLock()
    {
        var node = _queue.Dequeue();
        var data = node.Data;
        Unchain(node);
        Release(node);
        return data;
    }

    private bool TryRemoveNoLock(TItem item)
    {
        if (GetExistingNode(item) is not { } node)
        {
            return false;
        }

        _queue.Remove(node);
        Unchain(node);
        Release(node);
        return true;
    }

    /// <summary>The item's earliest-queued node, or null when it is not queued.</summary>
    private SimpleNode? GetExistingNode(TItem item) =>
        item is null ? _nullNodesCache.Head : FindHead(item, _itemEquality.GetHashCode(item));

    private SimpleNode? FindHead(TItem item, int hash)
    {
        for (var head = _itemToNodesCache[BucketOf(hash)]; head is not null; head = head.NextInBucket)
        {
            if (head.HashCode == hash && _itemEquality.Equals(head.Data, item))
            {
                return head;
            }
        }

        return null;
    }

    /// <summary>Spreads the hash over the buckets (Fibonacci hashing), so that hashes alike in their low bits do not crowd one bucket.</summary>
    private int BucketOf(int hash) => (int)(((uint)hash * 2654435769u) >> _bucketShift);

    private void LinkHead(SimpleNode head, int bucket)
    {
        var next = _itemToNodesCache[bucket];
        head.IsHeadOfItem = true;
        head.PreviousInBucket = null;
        head.NextInBucket = next;
        if (next is not null)
        {
            next.PreviousInBucket = head;
        }

        _itemToNodesCache[bucket] = head;
    }

    /// <summary>Puts <paramref name="replacement"/> (or nothing) where <paramref name="head"/> is in its bucket.</summary>
    private void ReplaceHead(SimpleNode head, SimpleNode? replacement)
    {
        var previous = head.PreviousInBucket;
        var next = head.NextInBucket;
        if (replacement is not null)
        {
            replacement.IsHeadOfItem = true;
            replacement.PreviousInBucket = previous;
            replacement.NextInBucket = next;
            replacement.TailOfItem = head.TailOfItem;
        }

        var linked = replacement ?? next;
        if (previous is null)
        {
            _itemToNodesCache[BucketOf(head.HashCode)] = linked;
        }
        else
        {
            previous.NextInBucket = linked;
        }

        if (next is not null)
        {
            next.PreviousInBucket = replacement ?? previous;
        }
    }

    private void GrowItemMap()
    {
        var old = _itemToNodesCache;
        _itemToNodesCache = new SimpleNode?[old.Length * 2];
        _bucketShift--;
        foreach (var first in old)
        {
            for (var head = first; head is not null;)
            {
                var next = head.NextInBucket;
                LinkHead(head, BucketOf(head.HashCode));
                head = next;
            }
        }
    }

    /// <summary>The queued nodes of one chain, or -1 when one of them is not in the heap.</summary>
    private int CountQueued(SimpleNode? first)
    {
        int count = 0;
        for (var node = first; node is not null; node = node.NextOfItem)
        {
            if (!_queue.Contains(node))
            {
                return -1;
            }

            count++;
        }

        return count;
    }

    /// <summary>Takes a node out of its item's chain; the item is forgotten when it has no node left.</summary>
    private void Unchain(SimpleNode node)
    {
        var item = node.Data;
        if (item is null)
        {
            UnchainFrom(ref _nullNodesCache.Head, ref _nullNodesCache.Tail, node);
            return;
        }

        if (node.IsHeadOfItem)
        {
            // Most items are queued once: the node just leaves its bucket.
            ReplaceHead(node, node.NextOfItem);
            if (node.NextOfItem is null)
            {
                _itemCount--;
            }

            return;
        }

        // A later entry of an item queued more than once: found along its item's chain.
        var head = FindHead(item, node.HashCode)!;
        var tail = head.TailOfItem;
        var rest = head.NextOfItem;
        UnchainFrom(ref rest, ref tail, node);
        head.NextOfItem = rest;
        head.TailOfItem = tail ?? head;
    }

    private static void UnchainFrom(ref SimpleNode? first, ref SimpleNode? last, SimpleNode node)
    {
        SimpleNode? previous = null;
        var current = first;
        while (current is not null && !ReferenceEquals(current, node))
        {
            previous = current;
            current = current.NextOfItem;
        }

        if (previous is null)
        {
            first = node.NextOfItem;
        }
        else
        {
            previous.NextOfItem = node.NextOfItem;
        }

        if (ReferenceEquals(last, node))
        {
            last = previous;
        }
    }

    private SimpleNode Rent(TItem item)
    {
        var node = _freeNodes;
        if (node is null)
        {
            return new SimpleNode { Data = item };
        }

        _freeNodes = node.NextOfItem;
        node.NextOfItem = null;
        node.Data = item;
        return node;
    }

    private void Release(SimpleNode node)
    {
        node.Data = default!;
        node.QueueIndex = 0;
        node.IsHeadOfItem = false;
        node.PreviousInBucket = null;
        node.NextInBucket = null;
        node.TailOfItem = null;
        node.NextOfItem = _freeNodes;
        _freeNodes = node;
    }

    /// <summary>The entries of the null item, earliest first, linked through the nodes.</summary>
    private struct NodeChain
    {
        public SimpleNode? Head;
        public SimpleNode? Tail;
    }

    private sealed class SimpleNode : GenericPriorityQueueNode<TPriority>
    {
        public TItem Data = default!;

        /// <summary>The same item's next entry while queued; the next free node while pooled.</summary>
        public SimpleNode? NextOfItem;

        /// <summary>The hash of <see cref="Data"/> under the queue's item equality (not kept for null).</summary>
        public int HashCode;

        /// <summary>True for the earliest-queued node of a non-null item: the one linked into the item map.</summary>
        public bool IsHeadOfItem;

        /// <summary>On a head: the item's last entry.</summary>
        public SimpleNode? TailOfItem;

        /// <summary>On a head: the neighbouring heads of the same bucket.</summary>
        public SimpleNode? PreviousInBucket;

        public SimpleNode? NextInBucket;
    }
}

/// <summary>A <see cref="SimplePriorityQueue{TItem, TPriority}"/> with <see cref="float"/> priorities.</summary>
public class SimplePriorityQueue<TItem> : SimplePriorityQueue<TItem, float>
{
    public SimplePriorityQueue()
    {
    }

    public SimplePriorityQueue(IEqualityComparer<TItem>? itemEquality)
        : base(itemEquality)
    {
    }

    public SimplePriorityQueue(Comparison<float> priorityComparison, IEqualityComparer<TItem>? itemEquality = null)
        : base(priorityComparison, itemEquality)
    {
    }

    public SimplePriorityQueue(IComparer<float>? priorityComparer, IEqualityComparer<TItem>? itemEquality = null)
        : base(priorityComparer, itemEquality)
    {
    }
}
