using System.Collections;
using System.Runtime.CompilerServices;

namespace Orvella.PriorityQueue;

/// <summary>
/// A binary min-heap over caller-owned nodes in a fixed-size array: slot 0 unused, the root in
/// slot 1, the children of slot i in 2i and 2i+1. Equal priorities leave in the order they were
/// queued. No locking and no argument checks: enqueue only while <see cref="Count"/> is below
/// <see cref="MaxSize"/>, and pass to <see cref="Contains"/>, <see cref="Remove"/> and
/// <see cref="UpdatePriority"/> only nodes this queue holds. Nothing is allocated per operation.
/// </summary>
public sealed class GenericPriorityQueue<TItem, TPriority> : IFixedSizePriorityQueue<TItem, TPriority>
    where TItem : GenericPriorityQueueNode<TPriority>
{
    private int _numNodes;
    private TItem?[] _nodes;
    private long _numNodesEverEnqueued;
    private readonly IComparer<TPriority>? _comparer;

    public GenericPriorityQueue(int maxNodes)
        : this(maxNodes, (IComparer<TPriority>?)null)
    {
    }

    public GenericPriorityQueue(int maxNodes, IComparer<TPriority>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxNodes);
        _nodes = new TItem?[maxNodes + 1];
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

    public TItem First => _nodes[1]!;

    public void Clear()
    {
        Array.Clear(_nodes, 1, _numNodes);
        _numNodes = 0;
    }

    public bool Contains(TItem node)
    {
        int index = node.QueueIndex;
        return index > 0 && index < _nodes.Length && ReferenceEquals(_nodes[index], node);
    }

    public void Enqueue(TItem node, TPriority priority)
    {
        node.Priority = priority;
        _numNodes++;
        _nodes[_numNodes] = node;
        node.QueueIndex = _numNodes;
        node.InsertionIndex = _numNodesEverEnqueued++;
        CascadeUp(node);
    }

    public TItem Dequeue()
    {
        var nodes = _nodes;
        var root = nodes[1]!;
        if (_numNodes == 1)
        {
            nodes[1] = null;
            _numNodes = 0;
            return root;
        }

        var last = nodes[_numNodes]!;
        nodes[_numNodes] = null;
        _numNodes--;
        CascadeDownFromRoot(last);
        return root;
    }

    public void Resize(int maxNodes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxNodes);
        var resized = new TItem?[maxNodes + 1];
        Array.Copy(_nodes, resized, Math.Min(maxNodes, _numNodes) + 1);
        _nodes = resized;
    }

    public void UpdatePriority(TItem node, TPriority priority)
    {
        node.Priority = priority;
        OnNodeUpdated(node);
    }

    public void Remove(TItem node)
    {
        if (node.QueueIndex == _numNodes)
        {
            _nodes[_numNodes] = null;
            _numNodes--;
            return;
        }

        var last = _nodes[_numNodes]!;
        _nodes[node.QueueIndex] = last;
        last.QueueIndex = node.QueueIndex;
        _nodes[_numNodes] = null;
        _numNodes--;
        OnNodeUpdated(last);
    }

    public void ResetNode(TItem node) => node.QueueIndex = 0;

    /// <summary>True when no node has a child of higher priority: the heap property holds.</summary>
    public bool IsValidQueue()
    {
        for (int i = 1; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            if (node is null)
            {
                continue;
            }

            int left = 2 * i;
            if (left < _nodes.Length && _nodes[left] is { } l && HasHigherPriority(l, node))
            {
                return false;
            }

            int right = left + 1;
            if (right < _nodes.Length && _nodes[right] is { } r && HasHigherPriority(r, node))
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
            yield return _nodes[i]!;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Smaller priority first; between equal ones, the node queued earlier.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasHigherPriority(TItem higher, TItem lower)
    {
        int c = _comparer is null ? Comparer<TPriority>.Default.Compare(higher.Priority, lower.Priority) : _comparer.Compare(higher.Priority, lower.Priority);
        return c < 0 || (c == 0 && higher.InsertionIndex < lower.InsertionIndex);
    }

    private void OnNodeUpdated(TItem node)
    {
        int parentIndex = node.QueueIndex >> 1;
        if (parentIndex > 0 && HasHigherPriority(node, _nodes[parentIndex]!))
        {
            CascadeUp(node);
        }
        else
        {
            CascadeDown(node);
        }
    }

    private void CascadeUp(TItem node)
    {
        var nodes = _nodes;
        int index = node.QueueIndex;
        while (index > 1)
        {
            int parentIndex = index >> 1;
            var parent = nodes[parentIndex]!;
            if (HasHigherPriority(parent, node))
            {
                break;
            }

            nodes[index] = parent;
            parent.QueueIndex = index;
            index = parentIndex;
        }

        nodes[index] = node;
        node.QueueIndex = index;
    }

    /// <summary>
    /// Places the node that replaces the root. It is the last node of the heap and so nearly always
    /// belongs near the bottom: the hole left by the root goes down the higher child of each pair to
    /// a leaf (one comparison a level instead of two), and the node rises from there to where it
    /// belongs. Along that path priorities only fall, so it ends in the very slot the plain sift
    /// down would give it, with the same nodes moved up.
    /// </summary>
    private void CascadeDownFromRoot(TItem node)
    {
        var nodes = _nodes;
        int count = _numNodes;
        int index = 1;
        while (true)
        {
            int leftIndex = index << 1;
            if (leftIndex > count)
            {
                break;
            }

            int childIndex = leftIndex;
            var child = nodes[leftIndex]!;
            int rightIndex = leftIndex + 1;
            if (rightIndex <= count && nodes[rightIndex] is { } right && HasHigherPriority(right, child))
            {
                child = right;
                childIndex = rightIndex;
            }

            nodes[index] = child;
            child.QueueIndex = index;
            index = childIndex;
        }

        node.QueueIndex = index;
        CascadeUp(node);
    }

    private void CascadeDown(TItem node)
    {
        var nodes = _nodes;
        int count = _numNodes;
        int index = node.QueueIndex;
        while (true)
        {
            int leftIndex = index << 1;
            if (leftIndex > count)
            {
                break;
            }

            var left = nodes[leftIndex]!;
            int rightIndex = leftIndex + 1;
            TItem moved;
            int movedIndex;
            if (HasHigherPriority(left, node))
            {
                if (rightIndex > count || HasHigherPriority(left, nodes[rightIndex]!))
                {
                    moved = left;
                    movedIndex = leftIndex;
                }
                else
                {
                    moved = nodes[rightIndex]!;
                    movedIndex = rightIndex;
                }
            }
            else if (rightIndex <= count && HasHigherPriority(nodes[rightIndex]!, node))
            {
                moved = nodes[rightIndex]!;
                movedIndex = rightIndex;
            }
            else
            {
                break;
            }

            nodes[index] = moved;
            moved.QueueIndex = index;
            index = movedIndex;
        }

        nodes[index] = node;
        node.QueueIndex = index;
    }
}
