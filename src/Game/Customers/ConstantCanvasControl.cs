using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Customers;

/// <summary>
/// The always-visible coin counter at the top of the screen, and the spawner of flying coin icons.
/// The counter follows the player's balance; coins are added to that balance one icon at a time as
/// they arrive, so the counter visibly climbs while they land.
/// </summary>
public sealed class ConstantCanvasControl : Behaviour
{
    public const string CoinsPrefix = "<sprite=0> ";

    private const int DecorativeCoinCount = 10;
    private const int MaxCoinCount = 20;

    /// <summary>Template of one coin icon; cloned under this overlay.</summary>
    public GameObject? coinTemplate;

    /// <summary>The coin counter; collected coins fly here.</summary>
    public Transform? cashPosition;

    public Text? coinsText;

    /// <summary>The overlay shown now; buttons wait for its coins before they take presses.</summary>
    public static ConstantCanvasControl? Current { get; private set; }

    /// <summary>Coins still flying (spawned and not yet arrived).</summary>
    public int CoinsInFlight
    {
        get
        {
            int n = 0;
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (child.ActiveSelf && child.IsAlive && child.GetComponent<Coin>() is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>No coin of this overlay is in the air.</summary>
    public static bool CoinsSettled => Current is not { } overlay || !overlay.IsAlive || overlay.CoinsInFlight == 0;

    private CurrencyManager? subscribedTo;
    private CurrencyManager.IntCallback? setCoins;

    /// <summary>Icons for a payout: ten decorative ones for nothing, else one per two coins, at most twenty.</summary>
    public static int CoinCountFor(int totalPayout)
        => totalPayout == 0 ? DecorativeCoinCount : Math.Min((int)MathF.Ceiling(totalPayout * 0.5f), MaxCoinCount);

    protected override void Awake() => Current = this;

    protected override void Start() => StartSequence(WaitForCurrency());

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }

        if (subscribedTo is not null && setCoins is not null)
        {
            subscribedTo.CoinsChanged -= setCoins;
        }

        subscribedTo = null;
    }

    /// <summary>Shows the balance with grouped digits ("12,345"); the pill grows with it, and past its widest the digits shrink to fit.</summary>
    public void SetCoins(int value)
    {
        if (coinsText is null)
        {
            return;
        }

        string digits = FormatCoins(value);
        coinsText.Value = CoinsPrefix + digits;
        if (coinsText.RectTransform.ParentRect is not { } pill)
        {
            return;
        }

        // Reference units: the coin and margins take PillPadding, each character about 0.62 of the font size.
        float textWidth = digits.Length * PillFontSize * 0.62f;
        float width = Math.Clamp(PillPadding + textWidth, PillMinWidth, PillMaxWidth);
        pill.SizeDelta = new Vector2(width, pill.SizeDelta.Y);
        coinsText.RectTransform.SizeDelta = new Vector2(width - 48f, coinsText.RectTransform.SizeDelta.Y);
        float room = PillMaxWidth - PillPadding;
        coinsText.FontSize = textWidth > room ? PillFontSize * room / textWidth : PillFontSize;
    }

    /// <summary>A balance with its thousands grouped by commas, the same on every machine.</summary>
    public static string FormatCoins(int value) => value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    public const float PillFontSize = 66f;
    public const float PillMinWidth = 300f;
    public const float PillMaxWidth = 520f;
    private const float PillPadding = 150f;

    /// <summary>
    /// Spawns coin icons at <paramref name="position"/> (screen pixels) flying to
    /// <paramref name="targetTransform"/>, together worth <paramref name="totalPayout"/>.
    /// <paramref name="eventID"/> is accepted for callers that label their payouts and not used.
    /// </summary>
    public void SpawnCoins(int totalPayout, Vector3 position, string? eventID, Transform? targetTransform)
    {
        if (totalPayout < 0)
        {
            EngineConsole.Warning($"A payout of {totalPayout} coins cannot be paid out; ignored.", this);
            return;
        }

        if (coinTemplate is null)
        {
            EngineConsole.Warning($"The coin overlay has no coin template; the payout of {totalPayout} is paid without flying coins.", this);
            Coin.Pay(totalPayout);
            return;
        }

        int count = CoinCountFor(totalPayout);
        Coin.CalculateCoinSpawnInformation(totalPayout, count, out int each, out int remainder);
        int unflown = 0;
        for (int i = 0; i < count; i++)
        {
            var clone = Instantiate(coinTemplate, Transform);
            clone.SetActive(true);
            clone.Transform.Position = position;
            int share = i == count - 1 ? each + remainder : each;
            var coin = clone.GetComponent<Coin>();
            if (coin is null)
            {
                // An icon that cannot fly cannot carry its share: pay it now rather than lose it.
                unflown += share;
                Destroy(clone);
                continue;
            }

            coin.targetTransform = targetTransform;
            coin.value = share;
        }

        if (unflown > 0)
        {
            EngineConsole.Warning($"The coin template has no coin component; {unflown} coins are paid without flying.", this);
            Coin.Pay(unflown);
        }
    }

    private IEnumerator WaitForCurrency()
    {
        while (CurrencyManager.Instance is null)
        {
            yield return null;
        }

        var currency = CurrencyManager.Instance;
        SetCoins(currency.Coins);
        setCoins ??= SetCoins;
        currency.CoinsChanged += setCoins;
        subscribedTo = currency;
    }
}
