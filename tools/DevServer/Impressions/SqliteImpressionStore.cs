/*
 * Keeps accepted impressions in a table of a local database file and lists them in arrival order.
 * InitializeAsync opens the connection and creates the table, so it must finish before AddAsync or
 * ListAsync runs. Those two share the connection and take turns through a semaphore. Disposal does
 * not wait for that semaphore, so callers must have finished by then.
 */
using Microsoft.Data.Sqlite;

namespace BeadBench.DevServer.Impressions;

/// <summary>
/// The embedded default: one SQLite file in the server's data folder. One connection serves the
/// process, one statement at a time; the unique key on the impression id drops a resend.
/// </summary>
public sealed class SqliteImpressionStore : IImpressionStore
{
    public const string FileName = "impressions.db";

    /// <summary>
    /// A semaphore and not a lock statement, because it is held across awaits.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly SqliteConnection connection;

    public SqliteImpressionStore(string path)
    {
        Path = path;
        // The builder quotes the path where needed, so a semicolon in it does not start another
        // setting. With pooling off, disposing the connection really closes the file. Nothing is
        // opened until InitializeAsync.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
    }

    public string Path { get; }

    public string Description => "SQLite " + Path;

    public async Task InitializeAsync(CancellationToken cancellation)
    {
        await connection.OpenAsync(cancellation);
        await using var command = connection.CreateCommand();
        // Write-ahead logging with FULL sync flushes the log at each commit, so a stored
        // impression outlasts a crash. AUTOINCREMENT does not reuse numbers, which keeps seq in
        // arrival order. UNIQUE lets many NULL ids in, so records without an id are all kept.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS impressions (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                impression_id TEXT UNIQUE,
                network TEXT NOT NULL,
                install_id TEXT,
                revenue REAL,
                received_at TEXT NOT NULL,
                record TEXT NOT NULL
            );
            """;
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task<bool> AddAsync(ReceivedImpression impression, CancellationToken cancellation)
    {
        // Waits outside the try: a cancelled wait has not taken the gate, and releasing it then
        // would throw or let two statements run at once.
        await gate.WaitAsync(cancellation);
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO impressions (impression_id, network, install_id, revenue, received_at, record)
                VALUES ($id, $network, $install, $revenue, $received, $record)
                ON CONFLICT (impression_id) DO NOTHING
                """;
            command.Parameters.AddWithValue("$id", (object?)impression.ImpressionId ?? DBNull.Value);
            command.Parameters.AddWithValue("$network", impression.Network);
            command.Parameters.AddWithValue("$install", (object?)impression.InstallId ?? DBNull.Value);
            command.Parameters.AddWithValue("$revenue", (object?)impression.Revenue ?? DBNull.Value);
            // The round-trip format keeps the full precision and the UTC offset, and ListAsync
            // parses it back with the same culture.
            command.Parameters.AddWithValue("$received", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            command.Parameters.AddWithValue("$record", impression.Record);
            // The count of changed rows tells the cases apart: the first insert of an id changes 1
            // and gives true, a resend changes 0 and gives false.
            return await command.ExecuteNonQueryAsync(cancellation) == 1;
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task<IReadOnlyList<StoredImpression>> ListAsync(CancellationToken cancellation)
    {
        await gate.WaitAsync(cancellation);
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT seq, impression_id, network, install_id, revenue, received_at, record FROM impressions ORDER BY seq";
            await using var reader = await command.ExecuteReaderAsync(cancellation);
            var list = new List<StoredImpression>();
            while (await reader.ReadAsync(cancellation))
            {
                // Columns are read by position, so this order must match the SELECT above.
                // Nullable columns are tested first because GetString and GetDouble throw on NULL.
                list.Add(new StoredImpression(
                    reader.GetInt64(0),
                    reader.IsDBNull(1) ? null : reader.GetString(1),
                    reader.GetString(2),
                    reader.IsDBNull(3) ? null : reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetDouble(4),
                    DateTimeOffset.Parse(reader.GetString(5), System.Globalization.CultureInfo.InvariantCulture),
                    reader.GetString(6)));
            }

            return list;
        }
        finally
        {
            gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await connection.DisposeAsync();
        gate.Dispose();
    }
}
