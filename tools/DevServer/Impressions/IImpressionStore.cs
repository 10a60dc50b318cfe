namespace BeadBench.DevServer.Impressions;

/// <summary>
/// Where the impression server keeps the records it accepted: SQLite in the data folder by default,
/// PostgreSQL when several server processes share one database. Each impression id is kept once,
/// by a unique key in the database itself, so concurrent resends from any number of processes
/// cannot store it twice. Records without an id are all kept.
/// </summary>
public interface IImpressionStore : IAsyncDisposable
{
    /// <summary>What the store is, for the start line and the index page (no password).</summary>
    string Description { get; }

    /// <summary>Creates the table when it is missing.</summary>
    Task InitializeAsync(CancellationToken cancellation);

    /// <summary>Stores the impression; false when one with the same id is already held.</summary>
    Task<bool> AddAsync(ReceivedImpression impression, CancellationToken cancellation);

    /// <summary>Every stored impression in arrival order.</summary>
    Task<IReadOnlyList<StoredImpression>> ListAsync(CancellationToken cancellation);
}
