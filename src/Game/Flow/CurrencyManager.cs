using BeadBench.Engine;

namespace BeadBench.Game.Flow;

/// <summary>The player's coin balance, read from and written to the stored "Coins".</summary>
public sealed class CurrencyManager : SingletonBehaviour<CurrencyManager>
{
    public delegate void IntCallback(int value);

    /// <summary>Raised with the new balance on every change.</summary>
    public event IntCallback? CoinsChanged;

    public int Coins { get; private set; }

    protected override void Awake()
    {
        if (!RegisterInstance(duplicateIsError: true))
        {
            return;
        }

        SetCoinsValue(StoredProgress.ReadCoins(), false);
    }

    /// <summary>Sets the balance; with <paramref name="persist"/> it is stored first, then the event is raised.</summary>
    public void SetCoinsValue(int value, bool persist)
    {
        if (persist)
        {
            StoredSettings.SetInt(StoredKeys.Coins, value);
        }

        Coins = value;
        CoinsChanged?.Invoke(value);
    }

    /// <summary>
    /// <paramref name="balance"/> plus <paramref name="amount"/>, held at the ends of the 32-bit range
    /// instead of wrapping: a rich player's balance must never turn into a debt (nor the reverse).
    /// </summary>
    public static int SaturatingAdd(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    public void IncrementCoins() => IncrementCoins(1);

    public void IncrementCoins(int amount) => SetCoinsValue(SaturatingAdd(Coins, amount), true);

    /// <summary>The analytics arguments are accepted for the callers' convenience; coins are not reported.</summary>
    public void IncrementCoins(int amount, string analyticsValue, float analyticsFloat) => IncrementCoins(amount);
}
