using System.Globalization;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Customers;

/// <summary>
/// The rating on the end-of-level panel: three gauge segments fill one after the other up to the
/// piece's accuracy, the face and stars follow the rating reached so far, and the pay line counts up
/// to the payout. Each new rating makes the panel jiggle and sends a burst of decorative coins from
/// the gauge to the triple-collect button.
/// </summary>
public sealed class AccuracyControl : Behaviour
{
    public const string PayPrefix = "<color=yellow>Pay:</color><sprite=0> ";

    private const float PercentLerpRate = 0.6f;
    private const float PercentMinStep = 0.1f;
    private const float PayoutLerpRate = 10f;
    private const float PayoutMinStep = 25f;

    /// <summary>How the collect buttons look while they are shut.</summary>
    private const float ShutAlpha = 0.35f;

    /// <summary>Payout of the current piece; the collect actions pay it out.</summary>
    public static int targetPayout;

    /// <summary>Panel animation: bool "Active", trigger "Jiggle".</summary>
    public Animator? anim;

    public Text? payText;

    /// <summary>The collect buttons: dimmed and closed to presses until the rating has settled and its coins have landed.</summary>
    public List<CanvasGroup> buttonGroups = [];

    /// <summary>The accuracy as a whole percentage, counting up with the gauge.</summary>
    public Text? percentText;

    public Image? firstRadial;
    public Image? secondRadial;
    public Image? thirdRadial;

    public Image? firstFace;
    public Image? secondFace;
    public Image? thirdFace;
    public Image? fourthFace;

    public Image? firstStar;
    public Image? secondStar;
    public Image? thirdStar;

    /// <summary>Coin overlay that flies the decorative coins.</summary>
    public ConstantCanvasControl? constantCanvasControl;

    /// <summary>Where the decorative coins fly: the triple-collect button.</summary>
    public Transform? ratingCoinTarget;

    public float targetPercent;
    public float currentPercent;
    public bool active;
    public int lastCheckedRating;
    public float displayPayout;

    /// <summary>The gauge, stars and pay line have all reached this piece's figures.</summary>
    public bool IsSettled => HasAppeared && active && currentPercent == targetPercent && (int)displayPayout == targetPayout;

    /// <summary>The panel has finished appearing since its last reset, so <see cref="targetPayout"/> is this piece's.</summary>
    public bool HasAppeared { get; private set; }

    // The pay line is rebuilt only when its number changes, so a settled panel allocates nothing.
    private int shownPayout = -1;
    private int shownPercent = -1;

    private static readonly string[] percentLabels = BuildPercentLabels();

    /// <summary>Resets the panel for a new rating; the targets and <see cref="active"/> are kept.</summary>
    public void Activate()
    {
        anim?.SetBool("Active", true);
        HasAppeared = false;
        ShowPayout(0);
        ShowPercent(0f);
        SetRatingStatus(0);
        currentPercent = 0f;
        lastCheckedRating = 0;
        displayPayout = 0f;
        SetFill(firstRadial, 0f);
        SetFill(secondRadial, 0f);
        SetFill(thirdRadial, 0f);
        // Dimmed at once, not faded from the last payout's full look: they open only once this
        // piece's rating has counted up.
        for (int i = 0; i < buttonGroups.Count; i++)
        {
            var group = buttonGroups[i];
            group.Interactable = false;
            group.BlocksRaycasts = false;
            group.Alpha = ShutAlpha;
        }
    }

    /// <summary>Bound to the end of the panel's appearance: reads the piece's accuracy and payout.</summary>
    public void OnAccuracyEnter()
    {
        HasAppeared = true;
        var pet = BeadPet.Instance;
        if (pet is null)
        {
            EngineConsole.Warning("The payout panel appeared without a bead pet to rate.", this);
            return;
        }

        targetPercent = pet.ReturnSuccessPercent();
        targetPayout = pet.ReturnPayout();
        active = true;
    }

    protected override void Update()
    {
        // Shut while the panel slides in (the piece is not rated yet); with nothing to rate (no
        // piece) the buttons do not wait for a count that never runs.
        bool counted = HasAppeared && (!active || (currentPercent == targetPercent && (int)displayPayout == targetPayout));
        bool open = counted && ConstantCanvasControl.CoinsSettled;
        for (int i = 0; i < buttonGroups.Count; i++)
        {
            var group = buttonGroups[i];
            group.Interactable = open;
            group.BlocksRaycasts = open;
            group.Alpha = MathUtil.MoveTowards(group.Alpha, open ? 1f : ShutAlpha, Time.UnscaledDeltaTime * 4f);
        }

        if (!active)
        {
            return;
        }

        float dt = Time.DeltaTime;
        currentPercent = MathUtil.LerpUnclamped(currentPercent, targetPercent, MathF.Min(dt * PercentLerpRate, 1f));
        currentPercent = MathUtil.MoveTowards(currentPercent, targetPercent, dt * PercentMinStep);
        displayPayout = MathUtil.LerpUnclamped(displayPayout, targetPayout, MathF.Min(dt * PayoutLerpRate, 1f));
        displayPayout = MathUtil.MoveTowards(displayPayout, targetPayout, dt * PayoutMinStep);
        ShowPayout((int)displayPayout);
        ShowPercent(currentPercent);

        float p0 = BeadPet.successPercentages[0];
        float p1 = BeadPet.successPercentages[1];
        float p2 = BeadPet.successPercentages[2];
        SetFill(firstRadial, MathUtil.Clamp01(currentPercent / p0));
        if (currentPercent >= p0)
        {
            SetFill(secondRadial, MathUtil.Clamp01((currentPercent - p0) / (p1 - p0)));
            SetRatingStatus(1);
        }

        if (currentPercent >= p1)
        {
            SetFill(thirdRadial, MathUtil.Clamp01((currentPercent - p1) / (p2 - p1)));
            SetRatingStatus(2);
        }

        if (currentPercent >= p2)
        {
            SetRatingStatus(3);
        }
    }

    /// <summary>Shows the face and stars of a rating; a rating higher than any shown since the reset is celebrated.</summary>
    public void SetRatingStatus(int value)
    {
        if (lastCheckedRating < value)
        {
            anim?.SetTrigger("Jiggle");
            lastCheckedRating = value;
            // Each star pops in and rings a step higher than the one before.
            Audio.Play(SoundEffect.Star, 1f + (0.125f * (value - 1)));
            var star = value switch { 1 => firstStar, 2 => secondStar, 3 => thirdStar, _ => null };
            star?.GameObject.GetComponent<StarPop>()?.Play();
            constantCanvasControl?.SpawnCoins(0, Transform.Position, string.Empty, ratingCoinTarget);
        }

        Show(firstFace, value <= 0);
        Show(secondFace, value == 1);
        Show(thirdFace, value == 2);
        Show(fourthFace, value >= 3);
        Show(firstStar, value >= 1);
        Show(secondStar, value >= 2);
        Show(thirdStar, value >= 3);
    }

    private void ShowPayout(int payout)
    {
        if (payText is null || payout == shownPayout)
        {
            return;
        }

        shownPayout = payout;
        payText.Value = PayPrefix + payout.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPercent(float share)
    {
        // Rounded down, so 100 % shows only for a perfect piece.
        int percent = Math.Clamp((int)MathF.Floor((share * 100f) + 1e-3f), 0, 100);
        if (percentText is null || percent == shownPercent)
        {
            return;
        }

        shownPercent = percent;
        percentText.Value = percentLabels[percent];
    }

    private static string[] BuildPercentLabels()
    {
        var labels = new string[101];
        for (int i = 0; i <= 100; i++)
        {
            labels[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return labels;
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image is not null)
        {
            image.FillAmount = fill;
        }
    }

    private static void Show(Image? image, bool shown) => image?.GameObject.SetActive(shown);
}
