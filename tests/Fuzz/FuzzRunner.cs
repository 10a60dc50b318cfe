using System.Diagnostics;

namespace BeadBench.Fuzz;

/// <summary>
/// Runs a target over its seeds and then over seeded mutations of them, each input in a freshly
/// emptied sandbox. A crash, a broken promise, a hang (see <see cref="FuzzLimits"/>) or a file
/// leaking out of the data folder becomes a finding; findings are grouped by signature and keep
/// the first input that showed them. A hang ends the run (its input cannot be stopped, only
/// reported).
/// </summary>
public static class FuzzRunner
{
    /// <summary>
    /// Runs <paramref name="target"/> until <paramref name="inputs"/> inputs were tried or
    /// <paramref name="duration"/> has passed, whichever comes first (either may be null, not both).
    /// With <paramref name="findingsFolder"/>, each distinct finding's input is written there.
    /// </summary>
    public static FuzzReport Run(FuzzTarget target, int seed, int? inputs, TimeSpan? duration = null, string? findingsFolder = null, FuzzLimits? limits = null)
    {
        limits ??= FuzzLimits.Default;
        if (inputs is null && duration is null)
        {
            throw new ArgumentException("Give a number of inputs, a duration or both.");
        }

        if (target.Seeds.Count == 0)
        {
            throw new ArgumentException($"Target '{target.Name}' has no seeds.");
        }

        var findings = new Dictionary<string, FuzzFinding>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        var state = new WorkerState();
        var worker = new Thread(() => Work(target, seed, inputs, duration, clock, state, findings))
        {
            IsBackground = true,
            Name = "fuzz " + target.Name,
        };
        worker.Start();

        while (!worker.Join(50))
        {
            var started = Volatile.Read(ref state.InputStartedTicks);
            if (started == 0)
            {
                continue;
            }

            var ran = state.Processor!.Read().Ticks - Volatile.Read(ref state.InputStartedCpuTicks);
            var waited = clock.Elapsed.Ticks - started;
            var why = ran > limits.Processor.Ticks ? $"one input used more than {limits.Processor.TotalSeconds:0.###} s of processor time"
                : waited > limits.Wait.Ticks ? $"one input did not finish within {limits.Wait.TotalSeconds:0.###} s"
                : null;
            if (why is not null)
            {
                lock (findings)
                {
                    var input = state.CurrentInput ?? [];
                    findings["hang"] = new FuzzFinding("hang", why, "The run was stopped at this input.", input, 1);
                    state.Abandoned = true;
                }

                break;
            }
        }

        List<FuzzFinding> list;
        lock (findings)
        {
            list = [.. findings.Values];
        }

        if (findingsFolder is not null)
        {
            Save(target, findingsFolder, list);
        }

        return new FuzzReport(target.Name, seed, state.Done, clock.Elapsed, TimeSpan.FromTicks(state.SlowestTicks), TimeSpan.FromTicks(state.MostCpuTicks), list);
    }

    private static void Work(FuzzTarget target, int seed, int? inputs, TimeSpan? duration, Stopwatch clock, WorkerState state, Dictionary<string, FuzzFinding> findings)
    {
        var random = new Random(seed);
        var mutator = new Mutator(random);
        using var box = new FuzzSandbox();
        state.Processor = ThreadProcessorClock.OfCurrentThread();
        for (var i = 0; (inputs is null || i < inputs) && (duration is null || clock.Elapsed < duration); i++)
        {
            // Every seed as it is first: the real files must pass before their damaged forms count.
            var input = i < target.Seeds.Count
                ? target.Seeds[i]
                : mutator.Mutate(target.Seeds[random.Next(target.Seeds.Count)], target.Seeds[random.Next(target.Seeds.Count)]);
            box.Clear();
            state.CurrentInput = input;
            // The processor reading goes first: whoever sees the input started sees its reading.
            Volatile.Write(ref state.InputStartedCpuTicks, state.Processor.Read().Ticks);
            var started = clock.Elapsed.Ticks;
            Volatile.Write(ref state.InputStartedTicks, started);
            string? kind = null;
            string signature = string.Empty;
            string detail = string.Empty;
            try
            {
                target.Run(input, box);
            }
            catch (FuzzCheckException e)
            {
                (kind, signature, detail) = ("broken promise", e.Message, e.ToString());
            }
            catch (Exception e)
            {
                (kind, signature, detail) = ("crash", Signature(e), e.ToString());
            }

            var took = clock.Elapsed.Ticks - started;
            var ran = state.Processor.Read().Ticks - state.InputStartedCpuTicks;
            Volatile.Write(ref state.InputStartedTicks, 0);
            lock (findings)
            {
                if (state.Abandoned)
                {
                    return;
                }

                state.SlowestTicks = Math.Max(state.SlowestTicks, took);
                state.MostCpuTicks = Math.Max(state.MostCpuTicks, ran);
                state.Done++;
                if (kind is null && box.FindLeak() is { } leak)
                {
                    // Grouped by where it leaked; the names differ with every input.
                    var where = leak.IndexOf(" (", StringComparison.Ordinal);
                    (kind, signature, detail) = ("leak", where > 0 ? leak[..where] : leak, leak);
                    box.Dispose();
                    RestoreBox(box);
                }

                if (kind is not null)
                {
                    var key = kind + "|" + signature;
                    findings[key] = findings.TryGetValue(key, out var known)
                        ? known with { Count = known.Count + 1 }
                        : new FuzzFinding(kind, signature, detail, input, 1);
                }
            }
        }
    }

    /// <summary>After a leak the sandbox is rebuilt in place so later inputs are judged on a clean box.</summary>
    private static void RestoreBox(FuzzSandbox box)
    {
        Directory.CreateDirectory(box.DataFolder);
        Directory.CreateDirectory(box.StreamingFolder);
        Directory.CreateDirectory(box.CacheFolder);
        Directory.CreateDirectory(box.OutsideFolder);
        File.WriteAllText(box.BaitFile, FuzzSandbox.BaitText);
    }

    /// <summary>The exception type and the innermost frame of the system's own code.</summary>
    private static string Signature(Exception e)
    {
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        foreach (var frame in frames)
        {
            var type = frame.GetMethod()?.DeclaringType;
            var name = type?.FullName ?? string.Empty;
            if ((name.StartsWith("BeadBench.", StringComparison.Ordinal) || name.StartsWith("Orvella", StringComparison.Ordinal))
                && !name.StartsWith("BeadBench.Fuzz", StringComparison.Ordinal))
            {
                return $"{e.GetType().Name} at {name}.{frame.GetMethod()!.Name}";
            }
        }

        return $"{e.GetType().Name} at {frames.FirstOrDefault()?.GetMethod()?.Name ?? "?"}";
    }

    private static void Save(FuzzTarget target, string folder, List<FuzzFinding> findings)
    {
        Directory.CreateDirectory(folder);
        var n = 0;
        foreach (var finding in findings)
        {
            var name = $"{Sanitize(target.Name)}-{finding.Kind.Replace(' ', '-')}-{++n}.bin";
            File.WriteAllBytes(Path.Combine(folder, name), finding.Input);
        }
    }

    private static string Sanitize(string name) => string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-'));

    private sealed class WorkerState
    {
        public long InputStartedTicks;
        public long InputStartedCpuTicks;
        public ThreadProcessorClock? Processor;
        public long SlowestTicks;
        public long MostCpuTicks;
        public int Done;
        public byte[]? CurrentInput;
        public bool Abandoned;
    }
}
