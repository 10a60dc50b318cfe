using BeadBench.Engine;
using Orvella.Utility;

namespace Orvella.CrossPromo;

/// <summary>
/// A cross-promotion creative played by the engine's video player into a texture that the game
/// shows on one of its own objects. When a creative ends the square moves on to the next one of
/// its placement (or loops, or hides, by its three switches); a click is reported and then
/// followed by the configured behaviour. Hiding or destroying it is for good.
/// </summary>
public sealed class EmbeddedSquare : IAd
{
    private string assetUrl;
    private bool isVideo;
    private DisplayedAdInfo currentlyDisplayedAdInfo;
    private bool isDestroyed;
    private VideoPlayer? videoPlayer;
    private GameObject? hostObject;
    private RenderTexture? renderTexture;
    private Action<EmbeddedSquare>? hideElementDisplayingAd;
    private readonly CrossPromoService service;
    private readonly Action<VideoPlayer> videoEnded;
    private readonly Action<VideoPlayer, string> videoFailed;

    public EmbeddedSquare(CrossPromoService service, string assetUrl, bool isVideo, DisplayedAdInfo info)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.assetUrl = assetUrl;
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = info;
        videoEnded = OnVideoEnded;
        videoFailed = OnVideoFailed;
    }

    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    /// <summary>Report an impression on each showing; when off, <see cref="Impress"/> reports it.</summary>
    public bool AutoExecuteImpression { get; set; } = true;

    /// <summary>When a creative ends, show the placement's next one.</summary>
    public bool AutoDisplayNextCreation { get; set; } = true;

    /// <summary>With <see cref="AutoDisplayNextCreation"/> off: loop the creative instead of hiding at its end.</summary>
    public bool LoopCreationInManualMode { get; set; } = true;

    public string AssetUrl => assetUrl;

    public bool IsVideo => isVideo;

    public bool IsDestroyed => isDestroyed;

    public DisplayedAdInfo Info => currentlyDisplayedAdInfo;

    /// <summary>The player rendering the creative while shown.</summary>
    public VideoPlayer? Player => videoPlayer;

    /// <summary>A square is shown into a texture of the caller's: use the three-argument <see cref="Show(RenderTexture, GameObject, Action{EmbeddedSquare})"/>.</summary>
    public void Show() => throw new NotSupportedException(
        "An embedded square plays into a texture of yours: call Show(targetTexture, host, hideElementDisplayingAdHandler) instead.");

    /// <summary>
    /// Plays the creative into <paramref name="targetTexture"/> with a player on <paramref name="host"/>;
    /// <paramref name="hideElementDisplayingAdHandler"/> is called when the square hides, so the game can
    /// take down what displayed the texture. Any thread; the work is done on the main thread.
    /// </summary>
    public void Show(RenderTexture targetTexture, GameObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        if (isDestroyed)
        {
            AdEvents.IsUsable(isDestroyed);
            AdEvents.Raise(ShowFailed, ToString(), nameof(ShowFailed));
            return;
        }

        if (hideElementDisplayingAdHandler is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(hideElementDisplayingAdHandler)));
            return;
        }

        if (host is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(host)));
            return;
        }

        if (targetTexture is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(targetTexture)));
            return;
        }

        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        renderTexture = targetTexture;
        hostObject = host;
        ThreadUtility.ExecuteOnMainThread(ShowInternal);
    }

    /// <summary>Moves on to the placement's next creative; hides when none is ready.</summary>
    public void Next()
    {
        if (isDestroyed)
        {
            AdEvents.IsUsable(isDestroyed);
            AdEvents.Raise(ShowFailed, ToString(), nameof(ShowFailed));
            return;
        }

        if (service.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            ShowInternal();
        }
        else
        {
            Hide();
        }
    }

    public void Click()
    {
        if (!AdEvents.IsUsable(isDestroyed))
        {
            return;
        }

        AdEvents.Raise(Clicked, ToString(), nameof(Clicked));
        service.ExecuteClick(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
        var behaviour = (service.GetAdUnitConfiguration(AdUnit.EmbeddedSquare) as EmbeddedSquareAdUnitConfiguration)?.behaviourOnClick
            ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo;
        switch (behaviour)
        {
            case EmbeddedSquareBehaviourOnClick.DoNothing:
                break;
            case EmbeddedSquareBehaviourOnClick.Hide:
                Hide();
                break;
            case EmbeddedSquareBehaviourOnClick.ShowNextVideo:
                Next();
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException(nameof(EmbeddedSquareAdUnitConfiguration.behaviourOnClick), behaviour, "Not a click behaviour of the embedded square."));
                break;
        }
    }

    public void Hide()
    {
        if (!AdEvents.IsUsable(isDestroyed))
        {
            return;
        }

        isDestroyed = true;
        if (videoPlayer is not null)
        {
            videoPlayer.LoopPointReached -= videoEnded;
            videoPlayer.ErrorReceived -= videoFailed;
            if (videoPlayer.IsAlive)
            {
                videoPlayer.Stop();
                EngineObject.Destroy(videoPlayer);
            }

            videoPlayer = null;
        }

        hideElementDisplayingAd?.Invoke(this);
        hostObject = null;
        renderTexture = null;
        AdEvents.Raise(Hidden, ToString(), nameof(Hidden));
        Hidden = null;
        hideElementDisplayingAd = null;
    }

    public void Destroy() => Hide();

    public void Impress()
    {
        if (!AdEvents.IsUsable(isDestroyed))
        {
            return;
        }

        if (!AutoExecuteImpression)
        {
            service.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
        }
    }

    public override string ToString() => $"embedded square ({currentlyDisplayedAdInfo.promotedAppName})";

    private void ShowInternal()
    {
        // The host may have gone while the showing waited for the main thread.
        if (isDestroyed || hostObject is not { IsAlive: true } host || renderTexture is null)
        {
            return;
        }

        if (videoPlayer is null || !videoPlayer.IsAlive)
        {
            videoPlayer = host.AddComponent<VideoPlayer>();
        }

        var player = videoPlayer;
        player.TargetTexture = renderTexture;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.LoopPointReached -= videoEnded;
        player.LoopPointReached += videoEnded;
        player.ErrorReceived -= videoFailed;
        player.ErrorReceived += videoFailed;
        player.IsLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        if (player.Url == assetUrl)
        {
            // The same creative again (a rotation of one): start it over.
            player.Stop();
            player.Play();
        }
        else
        {
            player.Url = assetUrl;
        }

        AdEvents.Raise(Shown, ToString(), nameof(Shown));
        service.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    private void OnVideoEnded(VideoPlayer player)
    {
        player.LoopPointReached -= videoEnded;
        if (AutoDisplayNextCreation)
        {
            Next();
        }
        else if (!LoopCreationInManualMode)
        {
            Hide();
        }
    }

    private void OnVideoFailed(VideoPlayer player, string error)
    {
        Log.WarningFormat("[CP] The embedded square could not play the creative of {0} ({1}): {2}", currentlyDisplayedAdInfo.promotedAppName, assetUrl, error);
        AdEvents.Raise(ShowFailed, ToString(), nameof(ShowFailed));
    }
}
