/*
 * Feeds the impression check with made-up numbers and compares its verdict with the expected one.
 * Each case writes the tracked count, install id and queue to a settings store, saves it, and
 * passes the server's records as JSON. A sound state has the server holding 1 to n without a gap
 * and the queue running on to the tracked count; the queue may repeat the last delivered numbers,
 * which count as resends.
 */
using BeadBench.Engine;
using BeadBench.Hardening;
using BeadBench.Platform.Attribution;
using BeadBench.Sdk.Impressions;

namespace BeadBench.Desktop.Tests;

/// <summary>
/// The crash runs trust this check to find a lost, doubled or reordered impression: a check that
/// lets one through would make every crash run pass.
/// </summary>
public sealed class ImpressionCheckTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("bb-impression-check-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// With 5 tracked, 1 to 4 delivered and 4 5 queued, number 4 is a resend and nothing is lost.
    /// With only 4 queued after 1 to 3, number 5 is nowhere: 3 + 1 falls short of 5. When a drained
    /// queue is required, even queued records that the server already holds fail the check.
    /// </summary>
    [Theory]
    [InlineData(5, "1 2 3", "4 5", false, "ok tracked=5 delivered=3 pending=2 resend=0")]
    [InlineData(5, "1 2 3 4", "4 5", false, "ok tracked=5 delivered=4 pending=2 resend=1")]
    [InlineData(6, "1 2 3 4", "3 4 5 6", false, "ok tracked=6 delivered=4 pending=4 resend=2")]
    [InlineData(4, "1 2 3 4", "3 4", true, "LOST: 2 impressions are still queued")]
    [InlineData(6, "1 2 3 4", "3 5 6", false, "LOST: the queue's entry 1 is number 3")]
    [InlineData(6, "1 2 3 4", "2 3 5 6", false, "LOST: the queue's entry 1 is number 2")]
    [InlineData(3, "1 2 3", "", true, "ok tracked=3 delivered=3 pending=0 resend=0")]
    [InlineData(0, "", "", true, "ok tracked=0 delivered=0 pending=0 resend=0")]
    [InlineData(5, "1 2 4", "5", false, "LOST: the server's impression 3 of this install is number 4")]
    [InlineData(4, "1 2 2 3", "4", false, "LOST: the server's impression 3 of this install is number 2")]
    [InlineData(4, "2 1", "3 4", false, "LOST: the server's impression 1 of this install is number 2")]
    [InlineData(5, "1 2 3", "2 4 5", false, "LOST: the queue's entry 1 is number 2")]
    [InlineData(4, "1 2 3", "3 3 4", false, "LOST: the queue's entry 2 is number 3")]
    [InlineData(5, "1 2 3", "4", false, "LOST: the game tracked 5 impressions; the server holds 3 and the queue 1")]
    [InlineData(5, "1 2 3", "4 5", true, "LOST: 2 impressions are still queued")]
    public void FindsEveryBreakInTheNumbers(int tracked, string delivered, string queued, bool drained, string expected)
    {
        var store = SettingsStore.InFolder(data);
        store.SetInt(AdImpressionTracker.ImpressionCountKey, tracked);
        store.SetString(DesktopAttributionSdk.InstallIdKey, "this-install");
        // An empty queue leaves the key unset, as in a store that never held a list.
        if (queued.Length > 0)
        {
            store.SetString(AdImpressionTracker.ImpressionListKey, "[" + string.Join(",", Numbers(queued).Select(n => Record(n, "this-install"))) + "]");
        }

        // The check is given only the folder, so the values must be on disk before it runs.
        Assert.True(store.Save());

        // Another install's records on the same server are not this one's.
        var server = "[" + string.Join(",", Numbers(delivered).SelectMany(n => (string[])[Record(n, "this-install"), Record(n, "other-install")])) + "]";
        var (ok, line) = ImpressionCheck.Evaluate(data, server, drained);

        Assert.StartsWith(expected, line);
        // The flag must agree with the text: true exactly when the line starts with "ok".
        Assert.Equal(expected.StartsWith("ok", StringComparison.Ordinal), ok);
    }

    /// <summary>
    /// Dropping empty entries makes an empty string give no numbers; otherwise int.Parse would
    /// throw on it.
    /// </summary>
    private static IEnumerable<int> Numbers(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);

    private static string Record(int number, string install) =>
        $$"""{"impression_id":"{{install}}-{{number}}","impression_number":{{number}},"appsflyer_id":"{{install}}"}""";
}
