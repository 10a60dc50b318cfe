using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Orvella;
using Orvella.FilteredLogger;

namespace BeadBench.Bench.Logging;

/// <summary>
/// Log calls that no output accepts: they must allocate nothing. The peer is a source-generated
/// log call on a disabled level. The active configuration lets through warnings and errors only,
/// and its category rule for this class lets through errors only, so an information call is
/// dropped by severity and a warning by category. Facade calls are named at compile time; the
/// logger's own entry point, which has to walk the stack for its caller, is shown for comparison.
/// </summary>
[MemoryDiagnoser]
public class LoggerFilteredBenchmark
{
    private static readonly LogSource source = new(typeof(LoggerFilteredBenchmark));
    private static readonly Func<string> builder = () => "never built";
    private static readonly object bin = "bin 2";
    private static readonly object row = "row 4";
    private static readonly object slot = "slot 7";
    private static readonly object color = "red";
    private ILoggerFactory factory = null!;
    private ILogger peer = null!;
    private BenchOutputConfig config = null!;

    [GlobalSetup]
    public void Setup()
    {
        factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddProvider(new FormattingNullLoggerProvider()));
        peer = factory.CreateLogger<LoggerFilteredBenchmark>();
        config = new BenchOutputConfig
        {
            TypeFilter = Severity.Warning | Severity.Error,
            Categories = [new CategoryConfig(typeof(LoggerFilteredBenchmark).FullName!, Severity.Error)],
        };
        Log.AddConfig(config);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.RemoveConfig(config);
        factory.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PeerDisabledLevel() => PeerLog.BeadPlaced(peer);

    [Benchmark]
    public void FacadeBySeverity() => Log.Info("Bead placed");

    [Benchmark]
    public void FacadeBuilderBySeverity() => Log.Info(builder);

    [Benchmark]
    public void FacadeFormatBySeverity() => Log.InfoFormat("Bead {0} placed", "red");

    [Benchmark]
    public void SourceBySeverity() => source.Info("Bead placed");

    [Benchmark]
    public void SourceByCategory() => source.Warning("Bead placed");

    [Benchmark]
    public void FacadeByCategory() => Log.Warning("Bead placed");

    [Benchmark]
    public void FacadeBuilderByCategory() => Log.Warning(builder);

    [Benchmark]
    public void FacadeFormatByCategory() => Log.WarningFormat(7u, null, "Bead {0} placed", "red");

    /// <summary>Four format arguments: the compiler passes them as a span on the stack, not a new array.</summary>
    [Benchmark]
    public void FacadeFormatManyByCategory() => Log.WarningFormat("Bead {0} from {1} into {2} of {3}", color, bin, slot, row);

    /// <summary>Not named at compile time: the logger walks the stack to learn its caller's categories.</summary>
    [Benchmark]
    public void LoggerByCategoryStackWalk() => Log.Logger.Log("Bead placed", Logger.DefaultPriority, Severity.Warning);
}
