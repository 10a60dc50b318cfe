using System.Numerics;
using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// The desktop's web-view interstitial: reads the host document and its content off the main
/// thread, then draws a card over the whole window and answers through engine messages to
/// "core_CrossPromo_Interstitials". The close button comes up after <see cref="CloseDelay"/> seconds
/// of real time, while a ring fills; closing reports the ad hidden. One interstitial at a time.
/// </summary>
public sealed class DesktopWebViewInterstitial : IWebViewInterstitial
{
    public const string CanvasName = "Cross Promo Interstitial";

    /// <summary>The name of the close button's object, for players' stand-ins (the bot, tests).</summary>
    public const string CloseButtonName = "Interstitial Close";

    private readonly NativePlatform platform;
    private string? currentId;
    private Canvas? canvas;
    private GameObject? closeButton;

    public DesktopWebViewInterstitial(NativePlatform platform) => this.platform = platform ?? throw new ArgumentNullException(nameof(platform));

    /// <summary>Real seconds before the player can close the ad.</summary>
    public float CloseDelay { get; set; } = 2.5f;

    /// <summary>The ad shown or loading, or null.</summary>
    public string? CurrentAdId => currentId;

    public bool IsShowing => canvas is { IsAlive: true } c && c.GameObject.ActiveSelf;

    /// <summary>Whether the close button is up yet.</summary>
    public bool CanClose => IsShowing && closeButton is { ActiveSelf: true };

    public HostDocument? CurrentDocument { get; private set; }

    public int TimesShown { get; private set; }

    public void ShowInterstitial(string adId, string hostDocumentPath, string displayContent)
    {
        if (string.IsNullOrEmpty(adId))
        {
            EngineConsole.Error("Web-view interstitial: an ad needs an identifier; nothing is shown.");
            return;
        }

        if (currentId is not null)
        {
            EngineConsole.Warning($"Web-view interstitial {adId}: interstitial {currentId} is still on screen; it is not shown.");
            Send(WebViewCallbacks.AdFailedToShow, adId);
            return;
        }

        currentId = adId;
        Task.Run(() =>
        {
            bool loaded = WebViewCreative.TryLoad(hostDocumentPath, displayContent, out var creative, out var error);
            platform.Post(() => Loaded(adId, loaded ? creative : null, error));
        });
    }

    /// <summary>The close button, as the player's press; false while it is not up.</summary>
    public bool Close()
    {
        if (!CanClose || currentId is not { } id)
        {
            return false;
        }

        RemoveCanvas();
        currentId = null;
        EngineConsole.Info($"Web-view interstitial {id} closed.");
        Send(WebViewCallbacks.AdHidden, id);
        return true;
    }

    /// <summary>A press on the creative or its call to action; false when none is shown.</summary>
    public bool Click()
    {
        if (!IsShowing || currentId is null)
        {
            return false;
        }

        Send(WebViewCallbacks.AdClicked, currentId);
        return true;
    }

    private void Loaded(string adId, WebViewCreative? creative, string error)
    {
        if (currentId != adId)
        {
            return;
        }

        if (creative is null)
        {
            EngineConsole.Error($"Web-view interstitial {adId}: {error}; it is not shown.");
            currentId = null;
            Send(WebViewCallbacks.AdFailedToShow, adId);
            return;
        }

        canvas = WebViewLayout.Interstitial(CanvasName, creative, () => Click(), () => Close(), out var card, out closeButton, out var countdown, out var video);
        CurrentDocument = creative.Document;
        if (video is null)
        {
            Reveal(adId, creative, card, countdown);
            return;
        }

        // A video content: the card comes up with its first frame, or not at all when it cannot play
        // (only a warning: a machine without a video decoder is no fault of the creative).
        card.Transform.LocalScale = Vector3.Zero;
        bool revealed = false;
        video.PrepareCompleted += _ =>
        {
            if (!revealed && currentId == adId && canvas is { IsAlive: true })
            {
                revealed = true;
                Reveal(adId, creative, card, countdown);
            }
        };
        video.ErrorReceived += (_, error) =>
        {
            if (currentId != adId)
            {
                return;
            }

            if (revealed)
            {
                EngineConsole.Warning($"Web-view interstitial {adId}: the content video stopped ({error}); its last picture stays.");
                return;
            }

            EngineConsole.Warning($"Web-view interstitial {adId}: the content video cannot play ({error}); it is not shown.");
            RemoveCanvas();
            currentId = null;
            Send(WebViewCallbacks.AdFailedToShow, adId);
        };
    }

    private void Reveal(string adId, WebViewCreative creative, RectTransform card, Image countdown)
    {
        canvas!.GameObject.AddComponent<CloseCountdown>().Begin(CloseDelay, countdown, closeButton!);
        TimesShown++;
        card.Transform.LocalScale = new Vector3(0.85f);
        Tween.Scale(card.Transform, Vector3.One, 0.3f).SetEase(Ease.OutBack).SetUnscaledTime();
        Audio.Play(SoundEffect.TrayOpen, 1.05f, 0.7f);
        EngineConsole.Info($"Web-view interstitial {adId} shown: \"{creative.Document.Title}\".");
        Send(WebViewCallbacks.AdShown, adId);
    }

    private void RemoveCanvas()
    {
        if (canvas is { IsAlive: true })
        {
            canvas.GameObject.SetActive(false);
            EngineObject.Destroy(canvas.GameObject);
        }

        canvas = null;
        closeButton = null;
        CurrentDocument = null;
    }

    private void Send(string method, string id) => platform.SendMessage(WebViewCallbacks.InterstitialObjectName, method, id);

    /// <summary>Fills the ring on real time, then pops the close button up in its place.</summary>
    private sealed class CloseCountdown : Behaviour
    {
        private float delay;
        private float elapsed;
        private Image? ring;
        private GameObject? button;

        public void Begin(float seconds, Image countdown, GameObject close)
        {
            delay = Math.Max(0f, seconds);
            ring = countdown;
            button = close;
        }

        protected override void Update()
        {
            if (button is null || button.ActiveSelf)
            {
                return;
            }

            elapsed += Time.UnscaledDeltaTime;
            if (ring is not null)
            {
                ring.FillAmount = delay <= 0f ? 1f : elapsed / delay;
            }

            if (elapsed >= delay)
            {
                if (ring is not null)
                {
                    ring.Enabled = false;
                }

                button.SetActive(true);
                button.Transform.LocalScale = new Vector3(0.3f);
                Tween.Scale(button.Transform, Vector3.One, 0.22f).SetEase(Ease.OutBack).SetUnscaledTime();
            }
        }
    }
}
