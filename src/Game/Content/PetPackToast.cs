using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Content;

/// <summary>
/// The card that drops in from the top of the screen when a downloaded pet pack brings new bead
/// pets: a title, their names and their preview pictures. It stays a few seconds, then slides
/// away. It follows real time, so a paused game does not keep it on screen.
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

    public CanvasGroup? fade;

    /// <summary>Where the card rests, below the top edge.</summary>
    public float restingY = -170f;

    private float shownFor = -1f;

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

        for (int i = 0; i < previewImages.Length; i++)
        {
            var preview = i < arrivals.Count ? arrivals[i].Preview : null;
            previewImages[i].Sprite = preview is null ? null : Sprite.FromTexture(preview);
            previewImages[i].Enabled = preview is not null;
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

    private void OnPackArrived(PetPack pack, IReadOnlyList<PetPack.Entry> arrivals) => Show(arrivals);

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
