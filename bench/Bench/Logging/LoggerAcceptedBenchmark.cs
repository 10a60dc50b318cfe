using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Orvella;
using Orvella.FilteredLogger;

namespace BeadBench.Bench.Logging;

/// <summary>
/// An accepted call with one format argument into an output that keeps the built text; the peer
/// is the same source-generated call, enabled, into a provider that builds the text and drops it.
/// </summary>
[MemoryDiagnoser]
public class LoggerAcceptedBenchmark
{
    private static readonly LogSource source = new(typeof(LoggerAcceptedBenchmark));
    private ILoggerFactory factory = null!;
    private ILogger peer = null!;
    private BenchOutputConfig config = null!;

    [GlobalSetup]
    public void Setup()
    {
        factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(new FormattingNullLoggerProvider()));
        peer = factory.CreateLogger<LoggerAcceptedBenchmark>();
        config = new BenchOutputConfig();
        Log.AddConfig(config);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.RemoveConfig(config);
        factory.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PeerEnabled() => PeerLog.BeadPlacedNamed(peer, "red");

    [Benchmark]
    public void FacadeFormat() => Log.InfoFormat("Bead {0} placed", "red");

    [Benchmark]
    public void SourceFormat() => source.Format(Severity.Info, new MessageArgs("Bead {0} placed", "red"));
}
