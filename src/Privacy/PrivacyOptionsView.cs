using BeadBench.Platform.Device;
using BeadBench.Platform.Privacy;

namespace Orvella.Privacy;

/// <summary>
/// The consent-management view behind the game's "Privacy options": one line per consent type the
/// configuration can ask for. The privacy policy is shown as accepted with links to both
/// documents; analytics, tailored content and age are switches; personalised ads is the device's
/// ad-tracking setting, which the card changes on the device rather than in the game's store (the
/// device's new answer then reaches the consent service by itself). Saving returns the switches
/// the player changed; cancelling returns nothing.
/// </summary>
public sealed class PrivacyOptionsView : IConsentView
{
    public const string Title = "Privacy options";

    public ConsentType SupportedConsentTypes => ConsentType.All;

    public Task<ConsentViewResult> Show(IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> consentsStatuses)
    {
        ArgumentNullException.ThrowIfNull(consentsStatuses);
        var supported = Core.GetService<ConsentService>()?.SupportedConsentTypes ?? ConsentType.All;
        var options = new List<PrivacyOption>();
        foreach (var (type, status) in consentsStatuses)
        {
            if ((supported & type) == 0)
            {
                continue;
            }

            bool on = type == ConsentType.AdvertisingIdentifier ? AdvertisingSettings.TrackingEnabled : status == ConsentStatus.Granted;
            options.Add(new PrivacyOption((int)type, TitleOf(type), DetailOf(type, status), on, isFixed: type == ConsentType.PrivacyPolicy));
        }

        var node = PrivacyPolicyViewConfigNode.Load();
        var sheet = new PrivacyOptionsSheet(Title, options, node.privacyPolicyButtonLabel, node.privacyPolicyUrl, node.termsOfServiceButtonLabel, node.termsOfServiceUrl);
        var answer = new TaskCompletionSource<ConsentViewResult>();
        bool shown = PrivacyOptionsPanel.Show(sheet, saved => answer.TrySetResult(saved ? Collect(options) : new ConsentViewResult([])));
        return shown ? answer.Task : Task.FromResult(new ConsentViewResult(PrivacyPolicyView.AlreadyOpenError));
    }

    internal static string TitleOf(ConsentType type) => type switch
    {
        ConsentType.PrivacyPolicy => "Privacy Policy & Terms",
        ConsentType.Analytics => "Analytics",
        ConsentType.Profiling => "Tailored content",
        ConsentType.AdvertisingIdentifier => "Personalised ads",
        ConsentType.Over16YearsOld => "I am 16 or older",
        _ => type.ToString(),
    };

    private static string DetailOf(ConsentType type, ConsentStatus status) => type switch
    {
        ConsentType.PrivacyPolicy => status == ConsentStatus.Granted ? "Accepted. Read them here:" : "Not accepted yet. Read them here:",
        ConsentType.Analytics => "Share how you play so we can make the game better.",
        ConsentType.Profiling => "Let in-game messages be picked for you.",
        ConsentType.AdvertisingIdentifier => "Device setting: ads chosen with your advertising ID.",
        ConsentType.Over16YearsOld => "Some features are only for players aged 16 and over.",
        _ => string.Empty,
    };

    private static ConsentViewResult Collect(List<PrivacyOption> options)
    {
        var pairs = new List<KeyValuePair<ConsentType, ConsentStatus>>();
        foreach (var option in options)
        {
            if (!option.Changed)
            {
                continue;
            }

            var type = (ConsentType)option.Id;
            if (type == ConsentType.AdvertisingIdentifier)
            {
                AdvertisingSettings.TrackingEnabled = option.IsOn;
                continue;
            }

            pairs.Add(new(type, option.IsOn ? ConsentStatus.Granted : ConsentStatus.Denied));
        }

        return new ConsentViewResult(pairs);
    }
}
