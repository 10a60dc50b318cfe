using BeadBench.Engine;

namespace Orvella.Assets;

/// <summary>A load of an image into a texture.</summary>
public interface ITextureRequest : IAssetRequest
{
    Texture2D? LoadedTexture { get; }

    event Action<ITextureRequest>? Finished;

    event Action<ITextureRequest>? ProgressUpdated;
}
