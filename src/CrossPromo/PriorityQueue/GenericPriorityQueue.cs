using System.Collections;
using System.Runtime.CompilerServices;

namespace Orvella.PriorityQueue;

/// <summary>
/// A binary min-heap over caller-owned nodes in a fixed-size array: slot 0 unused, the root in
/// slot 1, the children of slot i in 2i and 2i+1. Equal priorities leave in the order they were
/// queued. No locking and no argument checks: enqueue only while <see cref="Count"/> is below
/// <see cref="MaxSize"/>, and pass to <see cref="Contains"/>, <see cref="Remove"/> and
/// <see cref="UpdatePriority"/> only nodes this queue holds. Nothing is allocated per operation.
/// <para>
/// Each slot of the heap holds its node together with a copy of the node's priority and insertion
/// index, so the comparisons of a sift read neighbouring memory instead of one node object after
/// another; the nodes' own fields always hold the same values.
/// </para>
/// </summary>
public sealed class GenericPriorityQueue<TItem, TPriority> : IFixedSizePriorityQueue<TItem, TPriority>
    where TItem : GenericPriorityQueueNode<TPriority>
{
    private int _numNodes;
    private Slot[] _nodes;
    private long _numNodesEverEnqueued;
    private readonly IComparer<TPriority>? _comparer;

    public GenericPriorityQueue(int maxNodes)
        : this(maxNodes, (IComparer<TPriority>?)null)
    {
    }

    public GenericPriorityQueue(int maxNodes, IComparer<TPriority>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxNodes);
        _nodes = new Slot[maxNodes + 1];
        // The default ordering of a value type is left null: the JIT then compares those types
        // directly instead of through an interface call on every step of a sift.
        _comparer = comparer is null && typeof(TPriority).IsValueType ? null : comparer ?? Comparer<TPriority>.Default;
    }

    public GenericPriorityQueue(int maxNodes, Comparison<TPriority> comparison)
        : this(maxNodes, Comparer<TPriority>.Create(comparison ?? throw new ArgumentNullException(nameof(comparison))))
    {
    }

    public int Count => _numNodes;

    public int MaxSize => _nodes.Length - 1;

    public TItem First => _nodes[1].Node!;

    public void Clear()
    {
        Array.Clear(_nodes, 1, _numNodes);
        _numNodes = 0;
    }

    public bool Contains(TItem node)
    {
        int index = node.QueueIndex;
        return index > 0 && index < _nodes.Length && ReferenceEquals(_nodes[index].Node, node);
    }

    public void Enqueue(TItem node, TPriority priority)
    {
        node.Priority = priority;
        _numNodes++;
        node.QueueIndex = _numNodes;
        node.InsertionIndex = _numNodesEverEnqueued++;
        CascadeUp(node, _numNodes, new Key(priority, node.InsertionIndex));
    }

    public TItem Dequeue()
    {
        var nodes = _nodes;
        var root = nodes[1].Node!;
        if (_numNodes == 1)
        {
            nodes[1] = default;
            _numNodes = 0;
            return root;
        }

        var last = nodes[_numNodes];
        nodes[_numNodes] = default;
        _numNodes--;
        CascadeDown(last.Node!, 1, last.Key);
        return root;
    }

    public void Resize(int maxNodes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxNodes);
        var resized = new Slot[maxNodes + 1];
        Array.Copy(_nodes, resized, Math.Min(maxNodes, _numNodes) + 1);
        _nodes = resized;
    }

    public void UpdatePriority(TItem node, TPriority priority)
    {
        node.Priority = priority;
        OnNodeUpdated(node, node.QueueIndex);
    }

    public void Remove(TItem node)
    {
        if (node.QueueIndex == _numNodes)
        {
            _nodes[_numNodes] = default;
            _numNodes--;
            return;
        }

        var last = _nodes[_numNodes].Node!;
        int index = node.QueueIndex;
        _nodes[index] = _nodes[_numNodes];
        last.QueueIndex = index;
        _nodes[_numNodes] = default;
        _numNodes--;
        OnNodeUpdated(last, index);
    }

    public void ResetNode(TItem node) => node.QueueIndex = 0;

    /// <summary>True when no node has a child of higher priority: the heap property holds.</summary>
    public bool IsValidQueue()
    {
        for (int i = 1; i < _nodes.Length; i++)
        {
            var node = _nodes[i].Node;
            if (node is null)
            {
                continue;
            }

            if (i <= _numNodes && (node.QueueIndex != i || _nodes[i].Key != new Key(node.Priority, node.InsertionIndex)))
            {
                return false;
            }

            int left = 2 * i;
            if (left < _nodes.Length && _nodes[left].Node is { } l && HasHigherPriority(l, node))
            {
                return false;
            }

            int right = left + 1;
            if (right < _nodes.Length && _nodes[right].Node is { } r && HasHigherPriority(r, node))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The queued nodes in heap-array order.</summary>
    public IEnumerator<TItem> GetEnumerator()
    {
        for (int i = 1; i <= _numNodes; i++)
        {
            yield return _nodes[i].Node!;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Smaller priority first; between equal ones, the node queued earlier.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasHigherPriority(TItem higher, TItem lower) =>
        HasHigherPriority(new Key(higher.Priority, higher.InsertionIndex), new Key(lower.Priority, lower.InsertionIndex));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasHigherPriority(in Key higher, in Key lower)
    {
        int c = _comparer is null ? Comparer<TPriority>.Default.Compare(higher.Priority, lower.Priority) : _comparer.Compare(higher.Priority, lower.Priority);
        return c < 0 || (c == 0 && higher.Insertion < lower.Insertion);
    }

    /// <summary>Puts a node whose priority changed (or that moved into <paramref name="index"/>) where it belongs.</summary>
    private void OnNodeUpdated(TItem node, int index)
    {
        var key = new Key(node.Priority, node.InsertionIndex);
        int parentIndex = index >> 1;
        if (parentIndex > 0 && HasHigherPriority(key, _nodes[parentIndex].Key))
        {
            CascadeUp(node, index, key);
        }
        else
        {
            CascadeDown(node, index, key);
        }
    }

    private void CascadeUp(TItem node, int index, Key key)
    {
        var nodes = _nodes;
        while (index > 1)
        {
            int parentIndex = index >> 1;
            ref var parent = ref nodes[parentIndex];
            if (HasHigherPriority(parent.Key, key))
            {
                break;
            }

            nodes[index] = parent;
            parent.Node!.QueueIndex = index;
            index = parentIndex;
        }

        nodes[index] = new Slot(node, key);
        node.QueueIndex = index;
    }

    private void CascadeDown(TItem node, int index, Key key)
    {
        var nodes = _nodes;
        int count = _numNodes;
        while (true)
        {
            int leftIndex = index << 1;
            if (leftIndex > count)
            {
                break;
            }

            int rightIndex = leftIndex + 1;
            int movedIndex;
            if (HasHigherPriority(nodes[leftIndex].Key, key))
            {
                movedIndex = rightIndex > count || HasHigherPriority(nodes[leftIndex].Key, nodes[rightIndex].Key) ? leftIndex : rightIndex;
            }
            else if (rightIndex <= count && HasHigherPriority(nodes[rightIndex].Key, key))
            {
                movedIndex = rightIndex;
            }
            else
            {
                break;
            }

            ref var moved = ref nodes[movedIndex];
            nodes[index] = moved;
            moved.Node!.QueueIndex = index;
            index = movedIndex;
        }

        nodes[index] = new Slot(node, key);
        node.QueueIndex = index;
    }

    /// <summary>A slot's ordering key: the node's priority and insertion index.</summary>
    private readonly record struct Key(TPriority Priority, long Insertion);

    /// <summary>One slot of the heap: the node and its key side by side.</summary>
    private struct Slot(TItem? node, Key key)
    {
        public TItem? Node = node;
        public Key Key = key;
    }
}
