using BeadBench.Engine;
using Orvella.Privacy;

namespace BeadBench.Game.Tests.Fixtures;

internal static class ReturningPlayer
{
    /// <summary>Stores the answers given to the privacy notice on an earlier run, so the game starts without showing it.</summary>
    public static void AcceptedPrivacyNotice()
    {
        foreach (var type in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld })
        {
            StoredSettings.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(type), (int)ConsentStatus.Granted);
        }
    }
}
