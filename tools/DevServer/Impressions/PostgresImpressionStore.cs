using Npgsql;

namespace BeadBench.DevServer.Impressions;

/// <summary>
/// Impressions in PostgreSQL, for a publisher whose impressions outgrow one file: any number of
/// server processes may share the database. An impression id is kept once by the table's unique
/// key (INSERT ... ON CONFLICT DO NOTHING), never by a look before the insert, so two processes
/// receiving the same resend at the same moment still store it once.
/// </summary>
public sealed class PostgresImpressionStore : IImpressionStore
{
    // Any number that the table's creators agree on: it serialises "create the table" across processes.
    private const long CreateTableLock = 0x42656164_496d7072;

    public const int DefaultMaxPoolSize = 16;

    private readonly NpgsqlDataSource dataSource;

    public PostgresImpressionStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase))
        {
            // A server's default of 100 connections is the database's whole default allowance: two
            // busy processes would be refused ("too many clients"). Requests wait for a free one instead.
            builder.MaxPoolSize = DefaultMaxPoolSize;
        }

        Description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public string Description { get; }

    public async Task InitializeAsync(CancellationToken cancellation)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        await using (var command = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(@lock);
            CREATE TABLE IF NOT EXISTS impressions (
                seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                impression_id TEXT UNIQUE,
                network TEXT NOT NULL,
                install_id TEXT,
                revenue DOUBLE PRECISION,
                received_at TIMESTAMPTZ NOT NULL DEFAULT now(),
                record TEXT NOT NULL
            );
            """, connection, transaction))
        {
            command.Parameters.AddWithValue("lock", CreateTableLock);
            await command.ExecuteNonQueryAsync(cancellation);
        }

        await transaction.CommitAsync(cancellation);
    }

    public async Task<bool> AddAsync(ReceivedImpression impression, CancellationToken cancellation)
    {
        await using var command = dataSource.CreateCommand("""
            INSERT INTO impressions (impression_id, network, install_id, revenue, record)
            VALUES (@id, @network, @install, @revenue, @record)
            ON CONFLICT (impression_id) DO NOTHING
            """);
        command.Parameters.AddWithValue("id", (object?)impression.ImpressionId ?? DBNull.Value);
        command.Parameters.AddWithValue("network", impression.Network);
        command.Parameters.AddWithValue("install", (object?)impression.InstallId ?? DBNull.Value);
        command.Parameters.AddWithValue("revenue", (object?)impression.Revenue ?? DBNull.Value);
        command.Parameters.AddWithValue("record", impression.Record);
        return await command.ExecuteNonQueryAsync(cancellation) == 1;
    }

    public async Task<IReadOnlyList<StoredImpression>> ListAsync(CancellationToken cancellation)
    {
        await using var command = dataSource.CreateCommand("SELECT seq, impression_id, network, install_id, revenue, received_at, record FROM impressions ORDER BY seq");
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var list = new List<StoredImpression>();
        while (await reader.ReadAsync(cancellation))
        {
            list.Add(new StoredImpression(
                reader.GetInt64(0),
                reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetDouble(4),
                reader.GetFieldValue<DateTimeOffset>(5),
                reader.GetString(6)));
        }

        return list;
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
