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

    private CurrencyManager? subscribedTo;
    private CurrencyManager.IntCallback? setCoins;

    /// <summary>Icons for a payout: ten decorative ones for nothing, else one per two coins, at most twenty.</summary>
    public static int CoinCountFor(int totalPayout)
        => totalPayout == 0 ? DecorativeCoinCount : Math.Min((int)MathF.Ceiling(totalPayout * 0.5f), MaxCoinCount);

    protected override void Start() => StartSequence(WaitForCurrency());

    protected override void OnDestroy()
    {
        if (subscribedTo is not null && setCoins is not null)
        {
            subscribedTo.CoinsChanged -= setCoins;
        }

        subscribedTo = null;
    }

    public void SetCoins(int value)
    {
        if (coinsText is not null)
        {
            coinsText.Value = CoinsPrefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Spawns coin icons at <paramref name="position"/> (screen pixels) flying to
    /// <paramref name="targetTransform"/>, together worth <paramref name="totalPayout"/>.
    /// <paramref name="eventID"/> is accepted for callers that label their payouts and not used.
    /// </summary>
    public void SpawnCoins(int totalPayout, Vector3 position, string? eventID, Transform? targetTransform)
    {
        if (coinTemplate is null)
        {
            EngineConsole.Warning("The coin overlay has no coin template; no coins were spawned.", this);
            return;
        }

        if (totalPayout < 0)
        {
            EngineConsole.Warning($"A payout of {totalPayout} coins cannot be paid out; ignored.", this);
            return;
        }

        int count = CoinCountFor(totalPayout);
        Coin.CalculateCoinSpawnInformation(totalPayout, count, out int each, out int remainder);
        for (int i = 0; i < count; i++)
        {
            var clone = Instantiate(coinTemplate, Transform);
            clone.SetActive(true);
            clone.Transform.Position = position;
            var coin = clone.GetComponent<Coin>();
            if (coin is null)
            {
                continue;
            }

            coin.targetTransform = targetTransform;
            coin.value = each;
            if (i == count - 1)
            {
                coin.value += remainder;
            }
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
