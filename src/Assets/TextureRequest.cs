/*
 * Turns a request's progress, finish and cancel steps into events that carry the texture request
 * itself. Subscriptions made through ITextureRequest land in the same public events the class
 * raises.
 */
using BeadBench.Engine;

namespace Orvella.Assets;

/// <summary>A load of an image into a texture; raises <see cref="Finished"/> once with the request.</summary>
public class TextureRequest : AssetRequest, ITextureRequest
{
    private float progress;

    public event Action<ITextureRequest>? FinishedInternal;

    public event Action<ITextureRequest>? ProgressUpdatedInternal;

    event Action<ITextureRequest>? ITextureRequest.Finished
    {
        add => FinishedInternal += value;
        remove => FinishedInternal -= value;
    }

    event Action<ITextureRequest>? ITextureRequest.ProgressUpdated
    {
        add => ProgressUpdatedInternal += value;
        remove => ProgressUpdatedInternal -= value;
    }

    public Texture2D? LoadedTexture { get; set; }

    public override float Progress
    {
        get => progress;
        set
        {
            // Stored before raising, so a handler that reads Progress sees the new value.
            progress = value;
            Raise(ProgressUpdatedInternal, this);
        }
    }

    public override void Finish(bool success)
    {
        // Runs before the event, so handlers see the request as the base method leaves it.
        base.Finish(success);
        Raise(FinishedInternal, this);
    }

    public override void CancelDownload()
    {
        base.CancelDownload();
        // Raises Finished only if the base cancel left this status; otherwise nothing is raised
        // here.
        if (StatusCode == AssetsRequestStatusCode.ClientClosedRequest)
        {
            Raise(FinishedInternal, this);
        }
    }
}
