using System.Collections.Concurrent;

namespace BeadBench.DevServer;

/// <summary>
/// The fault mode of each endpoint group, shared by every group: set with
/// <c>PUT /_dev/faults/{group}?mode=slow&amp;seconds=3</c> (or from code in tests), cleared with
/// <c>DELETE /_dev/faults</c>. A request may also carry <c>?fault=MODE</c> for itself alone.
/// </summary>
public sealed class FaultRegistry
{
    private readonly ConcurrentDictionary<string, FaultRule> rules = new(StringComparer.Ordinal);

    public FaultRule For(string group) => rules.TryGetValue(group, out var rule) ? rule : FaultRule.None;

    public void Set(string group, FaultMode mode, TimeSpan? delay = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(group);
        if (mode == FaultMode.None)
        {
            rules.TryRemove(group, out _);
            return;
        }

        rules[group] = new FaultRule(mode, delay ?? FaultRule.DefaultDelay);
    }

    public void Clear() => rules.Clear();

    public IReadOnlyDictionary<string, FaultRule> Snapshot() => new Dictionary<string, FaultRule>(rules, StringComparer.Ordinal);
}
