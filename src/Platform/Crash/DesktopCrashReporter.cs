/*
 * Turns an exception and the context gathered so far into a JSON file, on whichever thread the
 * exception surfaces. Constructing the reporter subscribes it to the process-wide
 * unhandled-exception event, and Dispose takes that subscription off again. Both the event handler
 * and RecordException go through Write, which returns at once while collection is off. The setters
 * and Log only change state in memory under one lock; Write copies that state under the same lock,
 * then does its file work outside it and prunes old reports.
 */
using System.Globalization;
using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Platform.Crash;

/// <summary>
/// Crash reporting on a desktop: while collection is on, an unhandled exception (fatal) or an
/// exception the game records (non-fatal) is written as one JSON report under "crashes/" in the
/// data folder, carrying the custom keys, the user id and the latest log lines. Collection starts
/// off; the SDK switches it on once the player's analytics consent allows it. The newest
/// <see cref="MaxReports"/> reports are kept.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReporter, IDisposable
{
    public const string FolderName = "crashes";
    public const int MaxReports = 50;
    public const int MaxLogLines = 64;

    /// <summary>
    /// Guards the keys, log lines, user id, flag and counter, because an unhandled exception can
    /// arrive on one thread while another is changing them.
    /// </summary>
    private readonly object gate = new();
    private readonly string folder;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, string> customKeys = new(StringComparer.Ordinal);
    private readonly Queue<string> logLines = new();
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate instance the constructor added.
    /// </summary>
    private readonly UnhandledExceptionEventHandler unhandled;
    private string userId = string.Empty;
    private bool enabled;
    /// <summary>
    /// Ends each file name, so two reports built in the same millisecond do not share a path.
    /// </summary>
    private int written;

    public DesktopCrashReporter(string dataFolder, TimeProvider clock)
    {
        folder = Path.Combine(dataFolder ?? throw new ArgumentNullException(nameof(dataFolder)), FolderName);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        unhandled = (_, e) =>
        {
            // The event carries a plain object, and one that is not an Exception produces no
            // report.
            if (e.ExceptionObject is Exception exception)
            {
                Write("fatal", exception);
            }
        };
        // Subscribed even while collection is off: Write tests the flag each time, so switching
        // collection needs no change here.
        AppDomain.CurrentDomain.UnhandledException += unhandled;
    }

    public string Folder => folder;

    public bool IsCollectionEnabled
    {
        get
        {
            lock (gate)
            {
                return enabled;
            }
        }
    }

    public void SetCollectionEnabled(bool enabled)
    {
        lock (gate)
        {
            this.enabled = enabled;
        }
    }

    public void SetCustomKey(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        lock (gate)
        {
            customKeys[key] = value ?? string.Empty;
        }
    }

    public void SetUserId(string identifier)
    {
        lock (gate)
        {
            userId = identifier ?? string.Empty;
        }
    }

    public void Log(string message)
    {
        lock (gate)
        {
            logLines.Enqueue(message ?? string.Empty);
            // Drops from the front, so the 65th line pushes out the first and the latest 64
            // remain.
            while (logLines.Count > MaxLogLines)
            {
                logLines.Dequeue();
            }
        }
    }

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write("non-fatal", exception);
    }

    /// <summary>Writes a report now; null when collection is off or the file could not be written.</summary>
    public string? Write(string kind, Exception exception)
    {
        byte[] report;
        string path;
        lock (gate)
        {
            if (!enabled)
            {
                return null;
            }

            var now = clock.GetUtcNow();
            // Serialised while the lock is held, so the keys, user id and log lines in a report
            // all belong to the same moment.
            report = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["kind"] = kind,
                ["time"] = now.ToString("O", CultureInfo.InvariantCulture),
                ["exception"] = exception.GetType().FullName ?? exception.GetType().Name,
                ["message"] = exception.Message,
                ["stackTrace"] = exception.ToString(),
                ["userId"] = userId,
                ["customKeys"] = new Dictionary<string, string>(customKeys, StringComparer.Ordinal),
                ["log"] = logLines.ToArray(),
            }, new JsonSerializerOptions { WriteIndented = true });
            path = Path.Combine(folder, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{++written}.json");
        }

        try
        {
            Directory.CreateDirectory(folder);
            // Written under another name and then moved, so a write cut short leaves no partial
            // .json file. The .tmp ending also keeps it out of the pattern Prune counts.
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, report);
            File.Move(temporary, path, overwrite: true);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a denied folder costs only the report; other exceptions pass on to
            // the caller.
            EngineConsole.Warning($"Crash reporting: cannot write a report to \"{folder}\" ({e.Message}).");
            return null;
        }
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= unhandled;

    private void Prune()
    {
        var reports = Directory.GetFiles(folder, "crash-*.json");
        if (reports.Length <= MaxReports)
        {
            return;
        }

        // Names begin with the UTC time in fixed width, so ordinal order puts the oldest first.
        // With 52 reports, the first two are deleted.
        Array.Sort(reports, StringComparer.Ordinal);
        foreach (var old in reports.AsSpan(0, reports.Length - MaxReports))
        {
            File.Delete(old);
        }
    }
}
