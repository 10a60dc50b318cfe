namespace Orvella.Privacy;

/// <summary>
/// The outcome of showing consent views: either the (type, status) pairs the player chose, or an
/// error text and no pairs.
/// </summary>
public readonly struct ConsentViewResult
{
    private static readonly IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> none = [];

    private readonly IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>>? consentsStatuses;

    /// <summary>A successful result carrying the chosen statuses (the list is copied).</summary>
    public ConsentViewResult(IEnumerable<KeyValuePair<ConsentType, ConsentStatus>> consentsStatuses)
    {
        ArgumentNullException.ThrowIfNull(consentsStatuses);
        this.consentsStatuses = consentsStatuses.ToArray();
        Error = null;
    }

    /// <summary>A failed result with this error text and no statuses.</summary>
    public ConsentViewResult(string error)
    {
        consentsStatuses = null;
        Error = error;
    }

    /// <summary>Null or empty on success.</summary>
    public string? Error { get; }

    public IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> ConsentsStatuses => consentsStatuses ?? none;

    public bool IsSuccessful => string.IsNullOrEmpty(Error);

    public override string ToString() => IsSuccessful
        ? "Success: " + string.Join(", ", ConsentsStatuses.Select(p => p.Key + " : " + p.Value))
        : "Error: " + Error;
}
