/*
 * Reports a bundle load to its listeners: setting Progress stores the value before ProgressUpdated
 * is raised, while Finish and CancelDownload run the base class's step first, so Finished handlers
 * see the state it leaves.
 */
using BeadBench.Engine;

namespace Orvella.Assets;

/// <summary>A load of an asset bundle; raises <see cref="Finished"/> once with the request.</summary>
public class BundleRequest : AssetRequest, IBundleRequest
{
    private float progress;

    public event Action<IBundleRequest>? ProgressUpdated;

    public event Action<IBundleRequest>? Finished;

    public AssetBundle? Bundle { get; set; }

    public override float Progress
    {
        get => progress;
        set
        {
            progress = value;
            Raise(ProgressUpdated, this);
        }
    }

    public override void Finish(bool success)
    {
        base.Finish(success);
        Raise(Finished, this);
    }

    public override void CancelDownload()
    {
        base.CancelDownload();
        // Checked after the base call: with a status other than ClientClosedRequest, cancelling
        // raises nothing here.
        if (StatusCode == AssetsRequestStatusCode.ClientClosedRequest)
        {
            Raise(Finished, this);
        }
    }
}
