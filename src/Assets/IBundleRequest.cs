using BeadBench.Engine;

namespace Orvella.Assets;

/// <summary>A load of an asset bundle.</summary>
public interface IBundleRequest : IAssetRequest
{
    AssetBundle? Bundle { get; }

    event Action<IBundleRequest>? ProgressUpdated;

    event Action<IBundleRequest>? Finished;
}
