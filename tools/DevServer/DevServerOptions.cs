/*
 * Parses the command line into an immutable options record. TryParse walks the arguments once,
 * replaces the record with a changed copy for each option it accepts, and stops at the first error
 * with a message for the user. TryParseFault splits the value of --fault into a group and a rule;
 * whether that group exists is checked later, in DevServerApp.StartAsync.
 */
using System.Globalization;

namespace BeadBench.DevServer;

/// <summary>The development server's command line: the port on 127.0.0.1 and the folder of its editable files.</summary>
public sealed record DevServerOptions
{
    /// <summary>
    /// The usage text repeats this number and the default folder as plain text, so change them
    /// together.
    /// </summary>
    public const int DefaultPort = 5080;
    public const string DefaultDataFolder = "devserver-data";
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: BeadBench.DevServer [--port N] [--data DIR] [--db CONNECTION] [--fault GROUP=MODE]...

          --port N     port on 127.0.0.1 (default 5080; 0 lets the system pick one)
          --data DIR   folder of the editable files the server answers from (default ./devserver-data);
                       missing files are created with their defaults at start
          --db CONN    keep impressions in PostgreSQL (an Npgsql connection string, for example
                       "Host=127.0.0.1;Database=impressions;Username=beadbench") instead of SQLite
                       in the data folder; several servers may share one database
          --fault G=M  start with endpoint group G in fault mode M (none, slow, 500, cut-short,
                       no-answer, reset, not-ok, unreadable; slow:SECONDS sets the delay)
          --help       show this text and exit
        """;

    public int Port { get; init; } = DefaultPort;

    public string DataFolder { get; init; } = DefaultDataFolder;

    public bool ShowHelp { get; init; }

    /// <summary>A PostgreSQL connection string for the impression store; null keeps it in SQLite.</summary>
    public string? Database { get; init; }

    /// <summary>Fault modes in force from the start, by group name.</summary>
    public IReadOnlyDictionary<string, FaultRule> Faults { get; init; } = new Dictionary<string, FaultRule>();

    /// <summary>
    /// The error is null exactly when the result is true. On failure the options still hold what
    /// was accepted before the bad argument, so callers should look at the result first. When an
    /// option is repeated the last value wins, except that --fault adds up over different groups.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DevServerOptions options, out string? error)
    {
        options = new DevServerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Parsing goes on after help, so an unknown option later on the line is still an
            // error.
            if (name is "--help" or "-h")
            {
                options = options with { ShowHelp = true };
                continue;
            }

            if (name is not ("--port" or "--data" or "--db" or "--fault"))
            {
                error = $"unknown option '{name}'. Try --help.";
                return false;
            }

            // A following "--" word counts as the next option: "--port --data x" reports that
            // --port has no value. A value with a single dash gets through to the option's own
            // check.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value. Try --help.";
                return false;
            }

            // Steps past the value so that the loop does not read it as an option.
            string value = args[++i];
            if (name == "--port")
            {
                // NumberStyles.None accepts digits only, so "-1" and "+80" fail to parse and just
                // the upper bound is left to test; 70000 parses but is refused.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                {
                    error = $"--port needs a whole number from 0 to 65535, not '{value}'.";
                    return false;
                }

                options = options with { Port = port };
            }
            else if (name == "--db")
            {
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--db needs a PostgreSQL connection string.";
                    return false;
                }

                options = options with { Database = value };
            }
            else if (name == "--fault")
            {
                if (!TryParseFault(value, out var group, out var rule))
                {
                    error = $"--fault needs GROUP=MODE (modes: none, slow[:SECONDS], 500, cut-short, no-answer, reset, not-ok, unreadable), not '{value}'.";
                    return false;
                }

                // The dictionary is copied so that the earlier record keeps its own; naming a
                // group again replaces its rule.
                options = options with { Faults = new Dictionary<string, FaultRule>(options.Faults) { [group] = rule } };
            }
            else
            {
                // A null character cannot be part of a path, so it is refused here with a readable
                // message.
                if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
                {
                    error = $"--data needs a folder path, not '{value}'.";
                    return false;
                }

                options = options with { DataFolder = value };
            }
        }

        return true;
    }

    private static bool TryParseFault(string text, out string group, out FaultRule rule)
    {
        group = string.Empty;
        rule = FaultRule.None;
        int equals = text.IndexOf('=', StringComparison.Ordinal);
        // Covers both a missing "=" (-1) and an empty group before it (0).
        if (equals <= 0)
        {
            return false;
        }

        group = text[..equals].Trim();
        var mode = text[(equals + 1)..];
        // Used when no seconds are given. "g=slow:2.5" gives mode "slow" and 2.5 seconds, while
        // "g=slow" keeps this default.
        var delay = FaultRule.DefaultDelay;
        int colon = mode.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            // Seconds are accepted after any mode, not just slow. A colon with nothing behind it
            // fails to parse and rejects the whole value.
            if (!double.TryParse(mode[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || seconds is < 0 or > 3600)
            {
                return false;
            }

            delay = TimeSpan.FromSeconds(seconds);
            // Cut only after the seconds have been read, since they are taken from the same
            // string.
            mode = mode[..colon];
        }

        if (!FaultRule.TryParseMode(mode, out var parsed))
        {
            return false;
        }

        rule = new FaultRule(parsed, delay);
        // A group made only of spaces passes the "=" test but is empty once trimmed, so it is
        // refused here.
        return group.Length > 0;
    }
}
