using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Customers;

/// <summary>
/// One flying coin icon on the coin overlay. It bursts out in a random direction, slows down,
/// then homes in on its target with growing speed and shrinks as it closes in. On arrival it adds
/// its value to the player's coins; a coin removed before it arrives (a scene change) still pays,
/// so a payout is never lost on the way. Positions are screen pixels.
/// </summary>
public sealed class Coin : Behaviour
{
    private const float ReferenceWidth = 1080f;
    private const float BaseSpeed = 500f;
    private const float BurstStrength = 3500f;
    private const float Acceleration = 8f;
    private const float BurstEndLength = 0.5f;
    private const float ArrivalDistance = 0.05f;
    private const float ShrinkDistance = 600f;
    private const float ScaleRate = 10f;

    /// <summary>Where the coin flies; it stays put while empty.</summary>
    public Transform? targetTransform;

    /// <summary>Homing speed in pixels per second; replaced at spawn from the screen cards' scale.</summary>
    public float speed = BaseSpeed;

    /// <summary>Coins added when this icon is claimed.</summary>
    public int value;

    /// <summary>On arrival the coin is deactivated instead of destroyed.</summary>
    public bool deactivateOnDestroy;

    public Vector3 startingScale = Vector3.One;

    public Vector3 targetScale = Vector3.One;

    /// <summary>Burst velocity at spawn, in pixels per second.</summary>
    public Vector3 additionalMovementVector;

    /// <summary>The value has been added to the coins.</summary>
    public bool claimed;

    /// <summary>
    /// Splits a payout over a number of icons: every icon carries the whole part of the share and
    /// one extra amount (given to the last icon) makes up the rest, so the icons sum to the payout.
    /// </summary>
    public static void CalculateCoinSpawnInformation(int totalMoneyToGive, int requestedNumberOfCoins, out int valueOfEachCoin, out int valueOfRemainderCoin)
    {
        if (requestedNumberOfCoins <= 0)
        {
            // No icons to carry the payout: nothing can be split.
            valueOfEachCoin = 0;
            valueOfRemainderCoin = 0;
            return;
        }

        // Integer arithmetic gives the same split as the fractional share rounded back, without
        // the float error that would make a share like 300 / 20 land one short.
        valueOfEachCoin = totalMoneyToGive / requestedNumberOfCoins;
        valueOfRemainderCoin = totalMoneyToGive - (valueOfEachCoin * requestedNumberOfCoins);
    }

    protected override void Start()
    {
        Transform.LocalScale = startingScale;
        // Sized like the cards it flies over: they keep the whole portrait reference on screen,
        // so a wide window scales them (and the burst) by its height, not its width.
        float uiScale = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? (Screen.Width / ReferenceWidth);
        speed = BaseSpeed * uiScale;
        var burst = RandomInsideUnitCircle() * (BurstStrength * uiScale);
        additionalMovementVector = new Vector3(burst, 0f);
    }

    protected override void Update()
    {
        if (targetTransform is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (additionalMovementVector.Length() > BurstEndLength)
        {
            additionalMovementVector *= 1f - (Acceleration * dt);
            Transform.Position += additionalMovementVector * dt;
            return;
        }

        speed *= 1f + (Acceleration * dt);
        var target = targetTransform.Position;
        var position = MathUtil.MoveTowards(Transform.Position, target, speed * dt);
        Transform.Position = position;
        float distance = Vector3.Distance(position, target);
        if (distance < ArrivalDistance)
        {
            RemoveThis();
            Claim();
        }

        var scaleGoal = targetScale * MathF.Min(distance / ShrinkDistance, 1f);
        Transform.LocalScale = MathUtil.MoveTowards(Transform.LocalScale, scaleGoal, ScaleRate * dt);
    }

    protected override void OnDestroy() => Claim();

    private void RemoveThis()
    {
        GameManager.Instance?.TryVibeCoin();
        CoinChime.Play();
        if (deactivateOnDestroy)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Adds the value once; decorative coins (value 0) still announce the unchanged total.</summary>
    private void Claim()
    {
        if (claimed)
        {
            return;
        }

        claimed = true;
        Pay(value);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the player's coins: through the balance when it is there
    /// (decorative coins, worth 0, still announce the unchanged total), else straight to the stored
    /// balance the next run starts from (its scene is unloading with this coin).
    /// </summary>
    public static void Pay(int amount)
    {
        var currency = CurrencyManager.Instance;
        if (currency is not null)
        {
            currency.IncrementCoins(amount);
        }
        else if (amount != 0)
        {
            StoredSettings.SetInt(StoredKeys.Coins, CurrencyManager.SaturatingAdd(StoredSettings.GetInt(StoredKeys.Coins, 0), amount));
        }
    }

    /// <summary>The x and y of a uniform random point inside the unit sphere.</summary>
    private static Vector2 RandomInsideUnitCircle()
    {
        // The engine's generator, so a seeded run bursts its coins the same way every time.
        var burstRandom = EngineRandom.Shared;
        while (true)
        {
            var p = new Vector3(
                (float)(burstRandom.NextDouble() * 2.0 - 1.0),
                (float)(burstRandom.NextDouble() * 2.0 - 1.0),
                (float)(burstRandom.NextDouble() * 2.0 - 1.0));
            if (p.LengthSquared() <= 1f)
            {
                return new Vector2(p.X, p.Y);
            }
        }
    }
}
