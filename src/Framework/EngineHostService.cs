using System.Collections;
using BeadBench.Engine;
using Orvella.Utility;

namespace Orvella;

/// <summary>
/// The framework's frame-loop host: a persistent scene object that records the main thread, runs
/// the queued main-thread callbacks once per frame, and runs the framework's timed sequences.
/// </summary>
public sealed class EngineHostService : Behaviour
{
    public const string ObjectName = "Orvella Engine Host";

    private static EngineHostService? instance;

    /// <summary>The running host, created on first use; it lives as long as the engine world.</summary>
    public static EngineHostService Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                instance = NativeProxyUtility.GetOrAddNativeProxy<EngineHostService>(ObjectName)!;
            }

            return instance;
        }
    }

    public static bool IsInstalled => instance is not null && instance.IsAlive;

    /// <summary>Starts a framework timed sequence on the host.</summary>
    public static Sequence RunSequence(IEnumerator routine) => Instance.StartSequence(routine);

    protected override void Awake()
    {
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    protected override void Update() => ThreadUtility.InvokeAwaitingCallbacks();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
