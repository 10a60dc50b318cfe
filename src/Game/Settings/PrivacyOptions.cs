using BeadBench.Engine;
using Orvella;
using Orvella.Privacy;

namespace BeadBench.Game.Settings;

/// <summary>The game's one way into the player's privacy options (the consent-management view).</summary>
public static class PrivacyOptions
{
    /// <summary>
    /// Opens the privacy options over the game. Each change the player saves goes through the
    /// consent service, which stores it and tells its listeners (the ad SDK among them). The task
    /// completes when the card closes; without a consent service it completes with an error.
    /// </summary>
    public static async Task<ConsentViewResult> Open()
    {
        var consent = Core.GetService<IConsentService>();
        if (consent is null)
        {
            EngineConsole.Error("Privacy options cannot open: no consent service is running.");
            return new ConsentViewResult("No consent service is running.");
        }

        try
        {
            var result = await consent.OpenConsentManagementAsync().ConfigureAwait(false);
            if (!result.IsSuccessful)
            {
                EngineConsole.Warning($"Privacy options: {result.Error}");
            }

            return result;
        }
        catch (Exception e)
        {
            EngineConsole.Error($"Privacy options failed: {e.Message}");
            return new ConsentViewResult(e.Message);
        }
    }
}
