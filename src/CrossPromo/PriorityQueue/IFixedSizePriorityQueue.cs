namespace Orvella.PriorityQueue;

/// <summary>A priority queue over a fixed-size array that the caller resizes.</summary>
public interface IFixedSizePriorityQueue<TItem, TPriority> : IPriorityQueue<TItem, TPriority>
    where TItem : GenericPriorityQueueNode<TPriority>
{
    void Resize(int maxNodes);

    int MaxSize { get; }

    void ResetNode(TItem node);
}
