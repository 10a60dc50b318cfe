using System.Numerics;
using BeadBench.Engine;
using Orvella;
using Orvella.CrossPromo;

namespace BeadBench.Game.Ads;

/// <summary>
/// The "More games" tile of the title screen: it plays the publisher's next ready embedded square
/// (another of its games) into a small picture and follows the configured click behaviour when
/// pressed. It shows only while a creative is playing; while the title screen is away the square
/// is put down, so no unseen creative counts as shown. A creative that cannot be shown is skipped.
/// </summary>
public sealed class MoreGamesTileControl : Behaviour
{
    /// <summary>Real seconds between looks for a ready creative while none is shown.</summary>
    public const float RetrySeconds = 1f;

    /// <summary>The visible card; hidden while no creative plays.</summary>
    public GameObject? tile;

    public Text? appName;

    public RenderTexture? picture;

    [NonSerialized] private EmbeddedSquare? square;
    [NonSerialized] private float wait;
    [NonSerialized] private Action? shown;
    [NonSerialized] private Action? failed;
    [NonSerialized] private Action<EmbeddedSquare>? hideTile;
    [NonSerialized] private readonly HashSet<string> broken = new(StringComparer.Ordinal);

    /// <summary>The square playing in the tile, if any.</summary>
    public EmbeddedSquare? Square => square;

    /// <summary>True while the tile is on screen with a creative.</summary>
    public bool IsShowing => tile is { ActiveSelf: true } && square is not null;

    protected override void Awake()
    {
        shown = OnShown;
        failed = OnShowFailed;
        hideTile = OnSquareHidden;
        tile?.SetActive(false);
    }

    protected override void OnEnable() => wait = 0f;

    protected override void OnDisable() => PutDown();

    protected override void OnDestroy() => PutDown();

    protected override void Update()
    {
        if (square is not null)
        {
            return;
        }

        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f)
        {
            return;
        }

        wait = RetrySeconds;
        TryShowNext();
    }

    /// <summary>Bound to the tile's button.</summary>
    public void OnTilePressed()
    {
        if (square is { IsDestroyed: false } current && IsShowing)
        {
            current.Click();
        }
    }

    private void TryShowNext()
    {
        if (picture is null || Core.GetService<CrossPromoService>() is not { IsInitialized: true } service)
        {
            return;
        }

        // Skip the creatives that failed in this run, a few at most per look.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (service.GetAd(AdUnit.EmbeddedSquare) is not EmbeddedSquare next)
            {
                return;
            }

            if (!broken.Contains(next.Info.creationId))
            {
                square = next;
                next.Shown += shown;
                next.ShowFailed += failed;
                next.Show(picture, GameObject, hideTile!);
                return;
            }

            service.GetAdUnitController(AdUnit.EmbeddedSquare).AdvanceQueue(next.Info.placementIdentifier);
        }
    }

    private void OnShown()
    {
        if (square is null || tile is null)
        {
            return;
        }

        if (appName is not null)
        {
            appName.Value = square.Info.promotedAppName;
        }

        if (!tile.ActiveSelf)
        {
            tile.SetActive(true);
            tile.Transform.LocalScale = new Vector3(0.4f);
            Tween.Scale(tile.Transform, Vector3.One, 0.35f).SetEase(Ease.OutBack).SetUnscaledTime();
        }
        else
        {
            // The next creative: a little bounce to draw the eye.
            Tween.PunchScale(tile.Transform, new Vector3(0.08f), 0.3f).SetUnscaledTime();
        }
    }

    private void OnShowFailed()
    {
        if (square is not { } failedSquare)
        {
            return;
        }

        EngineConsole.Warning($"More games: the creative of {failedSquare.Info.promotedAppName} ({failedSquare.Info.creationId}) cannot be shown; it is skipped.");
        broken.Add(failedSquare.Info.creationId);
        wait = 0f;
        if (!failedSquare.IsDestroyed)
        {
            failedSquare.Hide();
        }
    }

    private void OnSquareHidden(EmbeddedSquare hidden)
    {
        if (!ReferenceEquals(hidden, square))
        {
            return;
        }

        hidden.Shown -= shown;
        hidden.ShowFailed -= failed;
        square = null;
        tile?.SetActive(false);
        wait = Math.Max(wait, 0f);
    }

    private void PutDown()
    {
        if (square is { IsDestroyed: false } current)
        {
            current.Hide();
        }

        square = null;
        tile?.SetActive(false);
    }
}
