using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// The desktop's web-view banner: reads the host document and its content off the main thread,
/// then draws the banner as a strip along the bottom of the game window and answers as the phone's
/// plug-in does, through engine messages to "core_CrossPromo_banners". One banner at a time: a
/// banner shown over another one reports the older one overridden. A press anywhere on the strip
/// is a click.
/// </summary>
public sealed class DesktopWebViewBanner : IWebViewBanner
{
    public const string CanvasName = "Cross Promo Banner";

    private readonly NativePlatform platform;
    private string? currentId;
    private int serial;
    private Canvas? canvas;

    public DesktopWebViewBanner(NativePlatform platform) => this.platform = platform ?? throw new ArgumentNullException(nameof(platform));

    /// <summary>The banner shown or loading, or null when none is loaded.</summary>
    public string? CurrentBannerId => currentId;

    /// <summary>True while a banner is drawn in the window.</summary>
    public bool IsShowing => canvas is { IsAlive: true } c && c.GameObject.ActiveSelf;

    /// <summary>The document of the banner drawn now.</summary>
    public HostDocument? CurrentDocument { get; private set; }

    /// <summary>How many banners this plug-in drew in this run.</summary>
    public int TimesShown { get; private set; }

    public void ShowBanner(string bannerId, string hostDocumentPath, string displayContent)
    {
        if (string.IsNullOrEmpty(bannerId))
        {
            EngineConsole.Error("Web-view banner: a banner needs an identifier; nothing is shown.");
            return;
        }

        if (currentId is not null && currentId != bannerId)
        {
            Send(WebViewCallbacks.BannerOverriden, currentId);
            RemoveCanvas();
        }

        currentId = bannerId;
        int request = ++serial;
        Task.Run(() =>
        {
            bool loaded = WebViewCreative.TryLoad(hostDocumentPath, displayContent, out var creative, out var error);
            platform.Post(() => Loaded(request, bannerId, loaded ? creative : null, error));
        });
    }

    public void HideBanner()
    {
        if (canvas is { IsAlive: true })
        {
            canvas.GameObject.SetActive(false);
        }
    }

    public void UnloadBanner()
    {
        serial++;
        RemoveCanvas();
        if (currentId is { } id)
        {
            currentId = null;
            Send(WebViewCallbacks.BannerUnloaded, id);
        }
    }

    /// <summary>A press on the banner, as the player's click; false when none is drawn.</summary>
    public bool Click()
    {
        if (!IsShowing || currentId is null)
        {
            return false;
        }

        Send(WebViewCallbacks.BannerClicked, currentId);
        return true;
    }

    private void Loaded(int request, string bannerId, WebViewCreative? creative, string error)
    {
        if (request != serial || currentId != bannerId)
        {
            // Overridden or unloaded while it was being read.
            return;
        }

        if (creative is null)
        {
            EngineConsole.Error($"Web-view banner {bannerId}: {error}; it is not shown.");
            currentId = null;
            Send(WebViewCallbacks.BannerFailedToShow, bannerId);
            return;
        }

        RemoveCanvas();
        canvas = WebViewLayout.Banner(CanvasName, creative, () => Click(), out var video);
        CurrentDocument = creative.Document;
        if (video is null)
        {
            Reveal(bannerId, creative);
            return;
        }

        // A video content: the strip comes up with its first frame, or not at all when it cannot play
        // (only a warning: a machine without a video decoder is no fault of the creative).
        canvas.Transform.LocalScale = new System.Numerics.Vector3(1f, 0f, 1f);
        var shownCanvas = canvas;
        bool revealed = false;
        video.PrepareCompleted += _ =>
        {
            if (!revealed && request == serial && canvas == shownCanvas)
            {
                revealed = true;
                Reveal(bannerId, creative);
            }
        };
        video.ErrorReceived += (_, error) =>
        {
            if (request != serial || canvas != shownCanvas)
            {
                return;
            }

            if (revealed)
            {
                EngineConsole.Warning($"Web-view banner {bannerId}: the content video stopped ({error}); its last picture stays.");
                return;
            }

            EngineConsole.Warning($"Web-view banner {bannerId}: the content video cannot play ({error}); it is not shown.");
            RemoveCanvas();
            currentId = null;
            Send(WebViewCallbacks.BannerFailedToShow, bannerId);
        };
    }

    private void Reveal(string bannerId, WebViewCreative creative)
    {
        TimesShown++;
        canvas!.Transform.LocalScale = new System.Numerics.Vector3(1f, 0.6f, 1f);
        Tween.Scale(canvas.Transform, System.Numerics.Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUnscaledTime();
        EngineConsole.Info($"Web-view banner {bannerId} shown: \"{creative.Document.Title}\".");
        Send(WebViewCallbacks.BannerShown, bannerId);
    }

    private void RemoveCanvas()
    {
        if (canvas is { IsAlive: true })
        {
            canvas.GameObject.SetActive(false);
            EngineObject.Destroy(canvas.GameObject);
        }

        canvas = null;
        CurrentDocument = null;
    }

    private void Send(string method, string id) => platform.SendMessage(WebViewCallbacks.BannerObjectName, method, id);
}
