using Orvella;

namespace BeadBench.Sdk;

/// <summary>A framework service started after <see cref="PrimaryService"/>; it only reports that it started.</summary>
public sealed class DependantService : CoreService
{
    public override void Initialize()
    {
        Log.Info("Initializing DependantService");
        base.Initialize();
    }
}
