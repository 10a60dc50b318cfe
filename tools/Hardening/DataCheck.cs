using System.Globalization;
using System.Text.Json;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Sdk.Impressions;

namespace BeadBench.Hardening;

/// <summary>
/// What the crash script checks in a data folder after a kill: the stored settings read cleanly
/// (no damage found now, none set aside by an earlier start), every analytics line but a torn last
/// one is a whole event, the queue of unsent impressions reads whole, and how many lines the log
/// kept. Prints one line: "ok level=L coins=C impressions=I events=E torn=T loglines=N" or "DAMAGED: reason", exit code 0 or 1.
/// Nothing in the folder is changed: the settings are read from a copy.
/// </summary>
public static class DataCheck
{
    public static int Run(string dataFolder)
    {
        var (ok, line) = Evaluate(dataFolder);
        Console.WriteLine(line);
        return ok ? 0 : 1;
    }

    /// <summary>The check without printing; the line says what was found.</summary>
    public static (bool Ok, string Line) Evaluate(string dataFolder)
    {
        var problems = new List<string>();
        var (level, coins, impressions) = CheckSettings(dataFolder, problems);
        var (events, torn) = CheckAnalytics(dataFolder, problems);
        var logLines = CountLogLines(dataFolder);
        return problems.Count > 0
            ? (false, "DAMAGED: " + string.Join("; ", problems))
            : (true, string.Create(CultureInfo.InvariantCulture, $"ok level={level} coins={coins} impressions={impressions} events={events} torn={torn} loglines={logLines}"));
    }

    private static (int Level, int Coins, int Impressions) CheckSettings(string dataFolder, List<string> problems)
    {
        // A game killed before it made its data folder has stored nothing yet.
        if (!Directory.Exists(dataFolder))
        {
            return (0, 0, 0);
        }

        foreach (var aside in Directory.EnumerateFiles(dataFolder, SettingsStore.FileName + ".corrupt-*"))
        {
            problems.Add($"a start found the settings damaged and set them aside as {Path.GetFileName(aside)}");
        }

        var path = Path.Combine(dataFolder, SettingsStore.FileName);
        if (!File.Exists(path))
        {
            return (0, 0, 0);
        }

        var copy = Directory.CreateTempSubdirectory("beadbench-check-");
        var capture = new ConsoleCapture();
        EngineConsole.AddSink(capture);
        try
        {
            var copied = Path.Combine(copy.FullName, SettingsStore.FileName);
            File.Copy(path, copied);
            var store = new SettingsStore(copied);
            if (capture.Count(ConsoleSeverity.Error) > 0)
            {
                problems.Add("settings.json is damaged: " + capture.Entries.First(e => e.Severity == ConsoleSeverity.Error).Message);
            }

            return (store.GetInt("Level"), store.GetInt("Coins"), CheckImpressions(store, problems));
        }
        finally
        {
            EngineConsole.RemoveSink(capture);
            copy.Delete(recursive: true);
        }
    }

    // The queue of unsent impressions is written whole with every change: after a kill it must
    // read as it was written, every record intact, and the lifetime revenue must be an amount.
    private static int CheckImpressions(SettingsStore store, List<string> problems)
    {
        var revenue = store.GetString(AdImpressionTracker.LifetimeRevenueKey, "0");
        if (!double.TryParse(revenue, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !double.IsFinite(amount) || amount < 0)
        {
            problems.Add($"the stored lifetime revenue '{revenue}' is not an amount");
        }

        if (!store.HasKey(AdImpressionTracker.ImpressionListKey))
        {
            return 0;
        }

        try
        {
            var pending = ImpressionRecord.ParseList(store.GetString(AdImpressionTracker.ImpressionListKey), out int leftOut);
            if (leftOut > 0)
            {
                problems.Add($"{leftOut} stored impression entries are damaged");
            }

            if (pending.Count == 0)
            {
                problems.Add("the stored impression queue is an empty list (an empty queue deletes its key)");
            }

            return pending.Count;
        }
        catch (JsonException e)
        {
            problems.Add("the stored impression queue does not read: " + e.Message);
            return -1;
        }
    }

    private static (int Events, int Torn) CheckAnalytics(string dataFolder, List<string> problems)
    {
        var path = DesktopAnalyticsSdk.FileIn(dataFolder);
        if (!File.Exists(path))
        {
            return (0, 0);
        }

        var text = File.ReadAllText(path);
        var lines = text.Split('\n');
        var events = 0;
        var torn = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                using var document = JsonDocument.Parse(line);
                events++;
            }
            catch (JsonException)
            {
                // Only the very end of the file may be cut short by a kill; a damaged line with
                // more after it means a later record was glued onto a torn one.
                if (i == lines.Length - 1)
                {
                    torn++;
                }
                else
                {
                    problems.Add($"analytics line {i + 1} of {lines.Length} is not a whole event");
                }
            }
        }

        return (events, torn);
    }

    private static int CountLogLines(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "logs", LogFileSink.FileName);
        return File.Exists(path) ? File.ReadLines(path).Count(l => !l.StartsWith('#')) : 0;
    }
}
