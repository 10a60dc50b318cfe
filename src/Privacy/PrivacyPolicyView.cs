using BeadBench.Platform.Privacy;
using Orvella.Localization;
using Orvella.Utility;

namespace Orvella.Privacy;

/// <summary>
/// The terms-of-service and privacy-policy notice as a consent view: a popup with links to both
/// documents and one accept button. Closing it counts as accepting, so every type it was shown
/// for comes back Granted. The consent service makes a new instance for every showing.
/// </summary>
public sealed class PrivacyPolicyView : IConsentView
{
    public const string ProxyObjectName = "core_default_pp_tos_view";
    public const string AlreadyOpenError = "Can't show multiple consent screens at once";

    private TaskCompletionSource<bool>? taskCompletionSource;
    private PrivacyPolicyViewController? controller;

    /// <summary>Privacy policy, analytics, profiling and age over 16: everything but the advertising identifier.</summary>
    public ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public static void ConfigureTosAndPrivacyPolicyPopup(bool pauseGame) => PrivacyPopup.ConfigureTosAndPrivacyPolicyPopup(pauseGame);

    public static void ShowTosAndPrivacyPolicyPopup(string title, string description, string tosButton, string ppButton, string acknowledgeButton, string tosUrl, string ppUrl) =>
        PrivacyPopup.ShowTosAndPrivacyPolicyPopup(title, description, tosButton, ppButton, acknowledgeButton, tosUrl, ppUrl);

    public async Task<ConsentViewResult> Show(IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> consentsStatuses)
    {
        ArgumentNullException.ThrowIfNull(consentsStatuses);
        if (taskCompletionSource is not null)
        {
            return new ConsentViewResult(AlreadyOpenError);
        }

        var proxy = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
        if (proxy is null)
        {
            // Without the proxy the close message would never arrive and the request would hang.
            return new ConsentViewResult($"The privacy popup cannot be answered: the object '{ProxyObjectName}' is taken.");
        }

        var completion = new TaskCompletionSource<bool>();
        taskCompletionSource = completion;
        controller = proxy;
        proxy.PopupClosed += OnPopupClosed;

        var node = PrivacyPolicyViewConfigNode.Load();
        ConfigureTosAndPrivacyPolicyPopup(node.pauseGameWhenDisplayingPopup);
        var localization = Core.GetService<ILocalizationService>();
        ShowTosAndPrivacyPolicyPopup(
            Localize(localization, node.popupTitle),
            Localize(localization, node.popupContent),
            Localize(localization, node.termsOfServiceButtonLabel),
            Localize(localization, node.privacyPolicyButtonLabel),
            Localize(localization, node.acknowledgeButtonLabel),
            node.termsOfServiceUrl,
            node.privacyPolicyUrl);

        await completion.Task.OnMainThread();
        taskCompletionSource = null;
        var granted = new List<KeyValuePair<ConsentType, ConsentStatus>>(consentsStatuses.Count);
        foreach (var pair in consentsStatuses)
        {
            granted.Add(new(pair.Key, ConsentStatus.Granted));
        }

        return new ConsentViewResult(granted);
    }

    public void OnPopupClosed()
    {
        if (controller is not null)
        {
            controller.PopupClosed -= OnPopupClosed;
            controller = null;
        }

        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
        taskCompletionSource?.TrySetResult(true);
    }

    /// <summary>The translation of a configured text when the localisation service knows it, else the text itself.</summary>
    internal static string Localize(ILocalizationService? localization, string? text)
    {
        text ??= string.Empty;
        return localization is not null && localization.TryGetString(text, out var translated) ? translated : text;
    }
}
