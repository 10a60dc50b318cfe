using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;

namespace BeadBench.Sdk;

/// <summary>
/// When each step of the SDK's start-up happened, by engine frame and real time: the consent
/// becoming known, the attribution answer, the remote fetch, the deep-link wait and the provider
/// start. Each step is also written to the console and, on a desktop, to the analytics sink, so a
/// developer can read the order back after a run.
/// </summary>
public sealed class SdkStartupTimeline
{
    public const string ConsentKnown = "consent known";
    public const string AttributionAnswer = "attribution answer";
    public const string RemoteFetch = "remote fetch";
    public const string DeepLinkWait = "deep-link wait";
    public const string ProviderStart = "provider start";

    private readonly List<Entry> entries = [];

    public readonly record struct Entry(string Step, int Frame, float Seconds, string Detail);

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Goes up with every new entry, so a view can tell when to rebuild its text.</summary>
    public int Version { get; private set; }

    public bool Has(string step)
    {
        // A plain loop: the provider check asks this on every pass and must not allocate.
        foreach (var entry in entries)
        {
            if (entry.Step == step)
            {
                return true;
            }
        }

        return false;
    }

    public void Record(string step, string detail)
    {
        var entry = new Entry(step, Time.FrameCount, Time.RealtimeSinceStartup, detail ?? string.Empty);
        entries.Add(entry);
        Version++;
        EngineConsole.Info(string.Create(CultureInfo.InvariantCulture, $"ZTSDK: {step} at frame {entry.Frame} ({entry.Seconds:0.00} s): {entry.Detail}"));
        AnalyticsSdk.Desktop?.AddSdkStep(step, entry.Frame, entry.Detail);
    }
}
