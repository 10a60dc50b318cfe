namespace Orvella.PriorityQueue;

/// <summary>
/// A node of <see cref="GenericPriorityQueue{TItem, TPriority}"/>. The node carries its own heap
/// position, so finding, removing and re-prioritising it never searches the heap. The fields are
/// the queue's bookkeeping: read them freely, but only the queue writes them.
/// </summary>
public class GenericPriorityQueueNode<TPriority>
{
    /// <summary>The node's priority while queued; smaller comes out first.</summary>
    public TPriority Priority = default!;

    /// <summary>The node's slot in the heap array (1-based); 0 for a node never queued or reset.</summary>
    public int QueueIndex;

    /// <summary>The queue's enqueue counter when the node was queued: breaks ties in queuing order.</summary>
    public long InsertionIndex;
}
