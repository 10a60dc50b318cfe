using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// The chime of an arriving coin. Coins landing close together form a run whose chimes climb a
/// semitone each (up to an octave), so a payout sounds like it is filling up; a pause starts
/// again from the bottom. Chimes closer than a few milliseconds are merged into one.
/// </summary>
public static class CoinChime
{
    /// <summary>A coin within this many seconds of the last carries the run on.</summary>
    public const float RunGap = 0.35f;

    private const float MergeGap = 0.03f;
    private const int MaxSteps = 12;

    private static double lastTime = double.NegativeInfinity;
    private static double lastPlayed = double.NegativeInfinity;
    private static int step;

    /// <summary>Pitch of the chime that plays now, 1 at the start of a run.</summary>
    public static float Pitch => MathF.Pow(2f, step / 12f);

    public static void Play()
    {
        double now = Time.UnscaledTime;
        double since = now - lastTime;
        step = since >= 0 && since < RunGap ? Math.Min(step + 1, MaxSteps) : 0;
        lastTime = now;
        if (now - lastPlayed >= 0 && now - lastPlayed < MergeGap)
        {
            return;
        }

        lastPlayed = now;
        Audio.Play(SoundEffect.Coin, Pitch, 0.7f);
    }
}
