using System.Globalization;
using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// Keeps the game quiet while a full-screen ad plays its own sound: the ad manager mutes the game
/// (effects, music and the haptic clicks) when it asks for a rewarded video or an interstitial, and
/// every way that ad can end gives the sound back: the reward, closing early, a failure, the ad
/// manager's fail-safe, or the manager itself going away. If no ad has appeared a few seconds
/// after it was asked for (an SDK that never answers), the sound comes back on its own. The mute
/// never touches the stored volumes, so a game closed mid-ad starts with its sound next time.
/// </summary>
internal sealed class FullscreenAdSound
{
    /// <summary>Real seconds an asked-for ad may take to appear before the game's sound comes back without it.</summary>
    public const float DisplayWaitSeconds = 5f;

    private float askedAt;
    private bool displayed;
    private string what = string.Empty;

    /// <summary>The game is muted for an ad.</summary>
    public bool IsMuting { get; private set; }

    public void Mute(string ad)
    {
        askedAt = Time.RealtimeSinceStartup;
        displayed = false;
        what = ad;
        if (!IsMuting)
        {
            IsMuting = true;
            Audio.Muted = true;
            EngineConsole.Info($"Ads: the game's sound is muted for the {ad}.");
        }
    }

    /// <summary>The ad asked for is on screen; from now on only its outcome gives the sound back.</summary>
    public void Displayed()
    {
        if (IsMuting)
        {
            displayed = true;
        }
    }

    public void Restore(string why)
    {
        if (!IsMuting)
        {
            return;
        }

        IsMuting = false;
        Audio.Muted = false;
        EngineConsole.Info($"Ads: the game's sound is back ({why}).");
    }

    /// <summary>Once a frame: an ad that never appeared does not keep the game silent.</summary>
    public void Check()
    {
        if (IsMuting && !displayed && Time.RealtimeSinceStartup - askedAt > DisplayWaitSeconds)
        {
            EngineConsole.Warning(string.Create(CultureInfo.InvariantCulture, $"Ads: the {what} asked for did not appear within {DisplayWaitSeconds:0} s; the game's sound is back."));
            Restore("no ad appeared");
        }
    }
}
