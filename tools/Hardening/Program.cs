/*
 * Picks one tool by the first argument and turns its outcome into the process's exit code. Each
 * pattern carries its own length or URL check, so a command with too few or unusable arguments
 * falls through to Usage and ends with 2, just as an unknown or missing command does. Fuzz parses
 * its options itself, then hands the same seed, time limit and findings folder to FuzzRunner for
 * one target after another.
 */
using System.Globalization;
using BeadBench.Fuzz;
using BeadBench.Hardening;

// Developer tools for the hardening runs: the long fuzz run over the same targets as the test
// suite, and the check the crash script runs on a data folder after each kill.
return args.FirstOrDefault() switch
{
    "fuzz" => Fuzz(args[1..]),
    "check-data" when args.Length >= 2 => DataCheck.Run(args[1]),
    "check-impressions" when args.Length >= 3 && Uri.TryCreate(args[2], UriKind.Absolute, out var server) =>
        ImpressionCheck.Run(args[1], server, requireDrained: args.Contains("--drained")),
    "list" => List(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        usage: BeadBench.Hardening fuzz [--seconds N] [--target NAME]... [--seed N] [--findings DIR]
                 runs every target (or the named ones) for N seconds each (default 60) with fresh
                 mutations; prints one line per target and writes each distinct finding's input to DIR
                 (default ./fuzz-findings); exit code 1 when anything was found
               BeadBench.Hardening check-data DATA_DIR
                 checks a game data folder after a kill: settings, analytics lines, log; prints one line
               BeadBench.Hardening check-impressions DATA_DIR SERVER_URL [--drained]
                 checks that the impression server holds every impression the game in DATA_DIR tracked,
                 once each and in order, with the rest still queued (none, with --drained)
               BeadBench.Hardening list
                 names the targets
        """);
    // Differs from the 1 that Fuzz returns for findings or a hang, so a calling script can tell a
    // mistyped command from a real result.
    return 2;
}

static int List()
{
    foreach (var target in FuzzTargets.All)
    {
        Console.WriteLine($"{target.Name} ({target.Seeds.Count} seeds)");
    }

    return 0;
}

static int Fuzz(string[] options)
{
    var seconds = 60.0;
    var seed = Environment.TickCount;
    var findings = Path.GetFullPath("fuzz-findings");
    var names = new List<string>();
    for (var i = 0; i < options.Length; i++)
    {
        // Null after the last option. The number parsers reject null and the other cases test for
        // it, so a trailing "--seed" ends in the default branch. A case that uses the value also
        // steps i over it.
        var value = i + 1 < options.Length ? options[i + 1] : null;
        switch (options[i])
        {
            // Zero, negative or unreadable times fail the guard and count as a bad option. The
            // invariant culture keeps "0.5" half a second on machines that write decimals with a
            // comma.
            case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                seconds = s;
                i++;
                break;
            case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                seed = n;
                i++;
                break;
            case "--target" when value is not null:
                names.Add(value);
                i++;
                break;
            case "--findings" when value is not null:
                findings = Path.GetFullPath(value);
                i++;
                break;
            default:
                Console.Error.WriteLine($"fuzz: bad option '{options[i]}'");
                return Usage();
        }
    }

    // ToList resolves the names at once, so an unknown one throws before the first target has run.
    // A name given twice runs twice.
    var targets = names.Count == 0 ? FuzzTargets.All : names.Select(n => FuzzTargets.Find(n) ?? throw new ArgumentException($"no target '{n}'")).ToList();
    var found = 0;
    foreach (var target in targets)
    {
        var report = FuzzRunner.Run(target, seed, inputs: null, TimeSpan.FromSeconds(seconds), findings);
        Console.WriteLine(report.Findings.Count == 0 ? report.Summary : report.Describe());
        found += report.Findings.Count;
        // Leaves at once: later targets are skipped and the code is 1 even if found is still 0.
        if (report.Hangs > 0)
        {
            // The hung input still runs and shares the process's state with any later target.
            Console.WriteLine("fuzz: stopped after a hang");
            return 1;
        }
    }

    Console.WriteLine(found == 0 ? "fuzz: nothing found" : $"fuzz: {found} distinct findings; inputs in {findings}");
    return found == 0 ? 0 : 1;
}
