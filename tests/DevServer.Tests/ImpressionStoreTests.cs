/*
 * Runs one shared script against the SQLite and the PostgreSQL store, so both must meet the same
 * rules on order and duplicate ids. Each test opens real storage, initializes the store, calls
 * KeepsOrderAndEachIdOnce and then ConcurrentResendsKeepOne. The helpers build on each other's
 * rows: the first expects an empty store and leaves five records, the second adds one more.
 * Storage is removed in a finally block, after the stores declared inside the try have been
 * disposed.
 */
using BeadBench.DevServer.Impressions;

namespace BeadBench.DevServer.Tests;

/// <summary>Both impression stores keep every record in arrival order and each impression id once.</summary>
public sealed class ImpressionStoreTests
{
    [Fact]
    public async Task SqliteKeepsOrderAndEachIdOnceAcrossReopening()
    {
        var folder = Directory.CreateTempSubdirectory("impression-store-").FullName;
        try
        {
            var path = Path.Combine(folder, SqliteImpressionStore.FileName);
            await using (var store = new SqliteImpressionStore(path))
            {
                await store.InitializeAsync(CancellationToken.None);
                await KeepsOrderAndEachIdOnce(store);
                // With one store in both roles, the 40 adds compete inside a single instance.
                await ConcurrentResendsKeepOne(store, store);
            }

            // The file is the store: a restarted server still knows the ids it holds.
            await using var reopened = new SqliteImpressionStore(path);
            await reopened.InitializeAsync(CancellationToken.None);
            Assert.False(await reopened.AddAsync(Impression("a"), CancellationToken.None));
            // Five records from the ordered script plus one "resent"; the refused "a" above adds
            // nothing.
            Assert.Equal(6, (await reopened.ListAsync(CancellationToken.None)).Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task PostgresKeepsOrderAndEachIdOnceAcrossTwoConnectionsPools()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        try
        {
            // Two stores are two servers' pools on one database; both create the table at once.
            await using var first = new PostgresImpressionStore(database);
            await using var second = new PostgresImpressionStore(database);
            await Task.WhenAll(first.InitializeAsync(CancellationToken.None), second.InitializeAsync(CancellationToken.None));
            await KeepsOrderAndEachIdOnce(first);
            await ConcurrentResendsKeepOne(first, second);
            // Compares the whole lists, so both pools must read the same records in the same
            // order.
            Assert.Equal(await Ids(first), await Ids(second));
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    private static async Task KeepsOrderAndEachIdOnce(IImpressionStore store)
    {
        var none = CancellationToken.None;
        Assert.True(await store.AddAsync(Impression("a", revenue: 0.25), none));
        Assert.True(await store.AddAsync(Impression("b"), none));
        // The first record wins: revenue 9 is refused together with its id, and 0.25 is still
        // expected below.
        Assert.False(await store.AddAsync(Impression("a", revenue: 9), none));
        // A null id takes no part in the duplicate check, so two such records are both kept.
        Assert.True(await store.AddAsync(Impression(null), none));
        Assert.True(await store.AddAsync(Impression(null), none));
        Assert.True(await store.AddAsync(Impression("c"), none));

        var list = await store.ListAsync(none);
        Assert.Equal(["a", "b", null, null, "c"], list.Select(i => i.ImpressionId));
        // Pairs neighbours and needs strictly rising sequences; gaps between them are allowed.
        Assert.True(list.Zip(list.Skip(1)).All(pair => pair.First.Sequence < pair.Second.Sequence));
        Assert.Equal(0.25, list[0].Revenue);
        Assert.Equal("install-1", list[0].InstallId);
        Assert.Contains("\"impression_id\":\"a\"", list[0].Record, StringComparison.Ordinal);
    }

    // Many resends of one id at the same moment, spread over two stores: exactly one is stored.
    private static async Task ConcurrentResendsKeepOne(IImpressionStore one, IImpressionStore other)
    {
        // Even numbers go to one store and odd to the other, 20 adds each. Task.Run puts the calls
        // on pool threads, so they can overlap even if AddAsync does its work synchronously.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Task.Run(() => (i % 2 == 0 ? one : other).AddAsync(Impression("resent"), CancellationToken.None))));
        Assert.Single(results, added => added);
        Assert.Single(await one.ListAsync(CancellationToken.None), i => i.ImpressionId == "resent");
    }

    private static async Task<List<string?>> Ids(IImpressionStore store) => (await store.ListAsync(CancellationToken.None)).Select(i => i.ImpressionId).ToList();

    private static ReceivedImpression Impression(string? id, double? revenue = null) =>
        new(id, "MoPub", "install-1", revenue, id is null ? "{}" : $"{{\"impression_id\":\"{id}\"}}");
}
