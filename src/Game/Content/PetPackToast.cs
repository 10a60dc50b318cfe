using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Content;

/// <summary>
/// The card that drops in from the top of the screen when a downloaded pet pack brings new bead
/// pets: a title, their names and their preview pictures. A pack that arrives while the game is
/// still loading (or a level is being played) waits for the title screen. The card stays a few
/// seconds, then slides away; it follows real time, so a paused game does not keep it on screen.
/// </summary>
public sealed class PetPackToast : Behaviour
{
    public const float EnterSeconds = 0.45f;
    public const float HoldSeconds = 4f;
    public const float ExitSeconds = 0.35f;

    /// <summary>The card, anchored at the top centre; its height is how far it slides.</summary>
    public RectTransform? card;

    public Text? namesText;

    public Image[] previewImages = [];

    /// <summary>The frame behind each preview; only those with a picture show, centred as a row.</summary>
    public RectTransform[] previewFrames = [];

    /// <summary>Distance between the centres of two frames.</summary>
    public float previewSpacing = 240f;

    public CanvasGroup? fade;

    /// <summary>Where the card rests, below the top edge.</summary>
    public float restingY = -290f;

    private float shownFor = -1f;
    private IReadOnlyList<PetPack.Entry>? waiting;

    public bool IsShowing => shownFor >= 0f;

    /// <summary>Shows the pets that just arrived (the first few pictures fit on the card).</summary>
    public void Show(IReadOnlyList<PetPack.Entry> arrivals)
    {
        if (arrivals.Count == 0)
        {
            return;
        }

        if (namesText is not null)
        {
            namesText.Value = string.Join(", ", arrivals.Select(a => a.Definition.PetName)) + (arrivals.Count == 1 ? " joins the queue" : " join the queue");
        }

        int shown = Math.Min(arrivals.Count, previewImages.Length);
        for (int i = 0; i < previewImages.Length; i++)
        {
            var preview = i < shown ? arrivals[i].Preview : null;
            previewImages[i].Sprite = preview is null ? null : Sprite.FromTexture(preview);
            previewImages[i].Enabled = preview is not null;
            if (i < previewFrames.Length)
            {
                var frame = previewFrames[i];
                frame.GameObject.SetActive(i < shown);
                frame.AnchoredPosition = new Vector2((i - ((shown - 1) / 2f)) * previewSpacing, frame.AnchoredPosition.Y);
            }
        }

        shownFor = 0f;
        Place(0f);
        if (card is not null)
        {
            card.GameObject.SetActive(true);
        }
    }

    protected override void Awake()
    {
        PetPackControl.PackArrived += OnPackArrived;
        if (card is not null)
        {
            card.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy() => PetPackControl.PackArrived -= OnPackArrived;

    protected override void Update()
    {
        if (waiting is not null && CanShowNow())
        {
            var arrivals = waiting;
            waiting = null;
            Show(arrivals);
        }

        if (shownFor < 0f)
        {
            return;
        }

        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= EnterSeconds + HoldSeconds + ExitSeconds)
        {
            shownFor = -1f;
            card?.GameObject.SetActive(false);
            return;
        }

        Place(shownFor);
    }

    private static bool CanShowNow()
    {
        if (!LoadScreenControl.GameLoaded)
        {
            return false;
        }

        return GameManager.Instance is not { } manager || manager.CurrentGameState == GameManager.GameState.PreGame;
    }

    private void OnPackArrived(PetPack pack, IReadOnlyList<PetPack.Entry> arrivals)
    {
        if (CanShowNow())
        {
            Show(arrivals);
        }
        else
        {
            waiting = arrivals;
        }
    }

    /// <summary>Drops in with a little overshoot, holds, then lifts out and fades.</summary>
    private void Place(float t)
    {
        if (card is null)
        {
            return;
        }

        float hidden = card.SizeDelta.Y + 40f;
        float y;
        float alpha = 1f;
        if (t < EnterSeconds)
        {
            float k = Easing.Evaluate(Ease.OutBack, t / EnterSeconds);
            y = hidden + ((restingY - hidden) * k);
        }
        else if (t < EnterSeconds + HoldSeconds)
        {
            y = restingY;
        }
        else
        {
            float k = Easing.Evaluate(Ease.InQuad, (t - EnterSeconds - HoldSeconds) / ExitSeconds);
            y = restingY + ((hidden - restingY) * k);
            alpha = 1f - k;
        }

        card.AnchoredPosition = new Vector2(0f, y);
        if (fade is not null)
        {
            fade.Alpha = alpha;
        }
    }
}
