using System.Globalization;
using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Platform.Attribution;
using BeadBench.Sdk.Impressions;

namespace BeadBench.Hardening;

/// <summary>
/// What the crash script checks at the end of an impressions run: the impression server holds
/// every impression the game in the data folder tracked, exactly once and in the order tracked,
/// apart from those still waiting in the device's queue, which follow on without a gap. The
/// install's impressions are numbered 1, 2, 3 ... as tracked ("impression_number"; the count is
/// stored with the queue), so a lost, doubled or reordered record shows as a break in the numbers.
/// The queue's first records may be the server's last ones (kept there, their removal from the
/// queue not yet on disk, or an answer never read): they count once. Prints "ok tracked=T
/// delivered=D pending=P resend=R" or "LOST: reason", exit code 0 or 1.
/// </summary>
public static class ImpressionCheck
{
    public static int Run(string dataFolder, Uri server, bool requireDrained)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var (ok, line) = Evaluate(dataFolder, client.GetStringAsync(new Uri(server, "impressions")).GetAwaiter().GetResult(), requireDrained);
        Console.WriteLine(line);
        return ok ? 0 : 1;
    }

    /// <summary>The check against the server's records (its GET /impressions answer); the line says what was found.</summary>
    public static (bool Ok, string Line) Evaluate(string dataFolder, string serverRecords, bool requireDrained)
    {
        var problems = new List<string>();
        var copy = Directory.CreateTempSubdirectory("beadbench-check-");
        int tracked;
        string install;
        List<long> pending;
        try
        {
            // A run killed before its first save left no settings: an install that tracked nothing yet.
            var copied = Path.Combine(copy.FullName, SettingsStore.FileName);
            var original = Path.Combine(dataFolder, SettingsStore.FileName);
            if (File.Exists(original))
            {
                File.Copy(original, copied);
            }

            var store = new SettingsStore(copied);
            tracked = store.GetInt(AdImpressionTracker.ImpressionCountKey, 0);
            install = store.GetString(DesktopAttributionSdk.InstallIdKey, string.Empty);
            pending = store.HasKey(AdImpressionTracker.ImpressionListKey)
                ? ImpressionRecord.ParseList(store.GetString(AdImpressionTracker.ImpressionListKey), out _).Select(r => Number(r[AdImpressionTracker.ImpressionNumberField])).ToList()
                : [];
        }
        finally
        {
            copy.Delete(recursive: true);
        }

        using var stored = JsonDocument.Parse(serverRecords);
        var delivered = new List<long>();
        foreach (var record in stored.RootElement.EnumerateArray())
        {
            if (record.TryGetProperty("appsflyer_id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == install)
            {
                delivered.Add(record.TryGetProperty(AdImpressionTracker.ImpressionNumberField, out var n) && n.TryGetInt64(out long number) ? number : -1);
            }
        }

        // The server may hold the queue's first records already: it kept the first, and the game was
        // killed (or the answer was lost) before it read the answer; or the game took them off its
        // queue, and the kill came before the settings file was next written. They are sent again
        // and dropped there. They must be exactly the last ones the server holds.
        int resend = ResendCount(delivered, pending);

        // Delivered first, then the rest of the queue: together exactly 1 .. tracked.
        var all = delivered.Concat(pending.Skip(resend)).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] != i + 1)
            {
                problems.Add(i < delivered.Count
                    ? $"the server's impression {i + 1} of this install is number {all[i]}"
                    : $"the queue's entry {i - delivered.Count + resend + 1} is number {all[i]}, after {i} delivered or queued");
                break;
            }
        }

        if (all.Count != tracked)
        {
            problems.Add($"the game tracked {tracked} impressions; the server holds {delivered.Count} and the queue {pending.Count}");
        }

        if (requireDrained && pending.Count > 0)
        {
            problems.Add($"{pending.Count} impressions are still queued");
        }

        return problems.Count > 0
            ? (false, "LOST: " + string.Join("; ", problems))
            : (true, string.Create(CultureInfo.InvariantCulture, $"ok tracked={tracked} delivered={delivered.Count} pending={pending.Count} resend={resend}"));
    }

    // How many of the queue's first records are the server's last ones, in the same order.
    private static int ResendCount(List<long> delivered, List<long> pending)
    {
        int start = pending.Count > 0 ? delivered.LastIndexOf(pending[0]) : -1;
        if (start < 0)
        {
            return 0;
        }

        int count = delivered.Count - start;
        if (count > pending.Count)
        {
            return 0;
        }

        for (int i = 0; i < count; i++)
        {
            if (pending[i] != delivered[start + i])
            {
                return 0;
            }
        }

        return count;
    }

    private static long Number(string? text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
}
