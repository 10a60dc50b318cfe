using BeadBench.Engine;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>A run-wide service object: counts its creations and keeps itself across scene loads.</summary>
internal sealed class ServiceProbe : Behaviour
{
    public static int Created { get; set; }

    protected override void Awake()
    {
        Created++;
        MarkPersistent(this);
    }
}
