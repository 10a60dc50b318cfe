namespace BeadBench.Fuzz;

/// <summary>
/// When an input counts as hung. On a loaded machine an input can spend far longer waiting for a
/// processor than running, so the wall clock alone would call an honest parser hung: an input
/// hangs when the thread running it has spent more than <see cref="Processor"/> of processor time
/// on it (a parser caught in a loop or a blow-up), or when it has not finished after
/// <see cref="Wait"/> (an input stuck waiting, which uses no processor at all). Where the system
/// does not tell one thread's processor time, the whole process's counts (see
/// <see cref="ThreadProcessorClock"/>), so runs of the harness go one at a time.
/// </summary>
public sealed record FuzzLimits(TimeSpan Processor, TimeSpan Wait)
{
    public static readonly FuzzLimits Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));
}
