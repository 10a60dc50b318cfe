using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>The persistent scene object the test-ad network runs its load timers on; its views are children of it.</summary>
public sealed class TestAdNetworkHost : Behaviour
{
    protected override void Awake() => MarkPersistent(GameObject);
}
