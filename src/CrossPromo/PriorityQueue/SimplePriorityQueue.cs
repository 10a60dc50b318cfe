using System.Collections;
using System.Runtime.InteropServices;

// Items may be null; null items live in their own chain and never become dictionary keys.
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
    private readonly Dictionary<TItem, NodeChain> _itemToNodesCache;
    private NodeChain _nullNodesCache;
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
        _itemToNodesCache = new Dictionary<TItem, NodeChain>(itemEquality);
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
            _itemToNodesCache.Clear();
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
            foreach (var chain in _itemToNodesCache.Values.Append(_nullNodesCache))
            {
                for (var node = chain.Head; node is not null; node = node.NextOfItem)
                {
                    if (!_queue.Contains(node))
                    {
                        return false;
                    }

                    chained++;
                }
            }

            foreach (var node in _queue)
            {
                var chain = node.Data is null ? _nullNodesCache : _itemToNodesCache.GetValueOrDefault(node.Data);
                bool found = false;
                for (var n = chain.Head; n is not null && !found; n = n.NextOfItem)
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
        ref var chain = ref ChainOf(item);
        if (chain.Head is null)
        {
            chain.Head = node;
        }
        else
        {
            chain.Tail!.NextOfItem = node;
        }

        chain.Tail = node;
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
    private SimpleNode? GetExistingNode(TItem item)
    {
        if (item is null)
        {
            return _nullNodesCache.Head;
        }

        return _itemToNodesCache.TryGetValue(item, out var chain) ? chain.Head : null;
    }

    private ref NodeChain ChainOf(TItem item)
    {
        if (item is null)
        {
            return ref _nullNodesCache;
        }

        return ref CollectionsMarshal.GetValueRefOrAddDefault(_itemToNodesCache, item, out _);
    }

    /// <summary>Takes a node out of its item's chain; the item is forgotten when it has no node left.</summary>
    private void Unchain(SimpleNode node)
    {
        var item = node.Data;
        if (item is not null && node.NextOfItem is null && _itemToNodesCache.Remove(item, out var only))
        {
            // Most items are queued once: one lookup takes the entry out. Otherwise, put the rest back.
            if (ReferenceEquals(only.Head, node))
            {
                return;
            }

            _itemToNodesCache[item] = only;
        }

        ref var chain = ref item is null ? ref _nullNodesCache : ref CollectionsMarshal.GetValueRefOrNullRef(_itemToNodesCache, item);
        SimpleNode? previous = null;
        var current = chain.Head;
        while (current is not null && !ReferenceEquals(current, node))
        {
            previous = current;
            current = current.NextOfItem;
        }

        if (previous is null)
        {
            chain.Head = node.NextOfItem;
        }
        else
        {
            previous.NextOfItem = node.NextOfItem;
        }

        if (ReferenceEquals(chain.Tail, node))
        {
            chain.Tail = previous;
        }

        if (chain.Head is null && item is not null)
        {
            _itemToNodesCache.Remove(item);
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
        node.NextOfItem = _freeNodes;
        _freeNodes = node;
    }

    /// <summary>The entries of one item, earliest first, linked through the nodes.</summary>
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
