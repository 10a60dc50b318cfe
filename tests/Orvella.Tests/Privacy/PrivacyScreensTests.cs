/*
 * Tests the privacy popup and the privacy options sheet by driving their static panels directly,
 * with an engine host that advances frames only when told to. A test first starts the core from a
 * JSON configuration, through StartCore alone or through StartConsent when it needs the consent
 * service. It then opens a view, presses buttons on PrivacyPopup or PrivacyOptionsPanel, and steps
 * the host before reading the answer. Core, ThreadUtility and WebLink.Opener are process-wide
 * state, so the constructor and Dispose both put them back.
 */
using BeadBench.Engine;
using BeadBench.Platform.Device;
using BeadBench.Platform.Privacy;
using Orvella.Localization;
using Orvella.Privacy;
using Orvella.Utility;

namespace Orvella.Tests.Privacy;

public sealed class PrivacyScreensTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly List<string> opened = [];

    public PrivacyScreensTests()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
        // Addresses are recorded instead of opened. Returning true reports a successful opening,
        // so a false from the popup's link methods can only come from their own check.
        WebLink.Opener = address =>
        {
            opened.Add(address);
            return true;
        };
    }

    public void Dispose()
    {
        WebLink.Opener = null!;
        Core.ResetForTests();
        host.Dispose();
        ThreadUtility.ResetForTests();
    }

    [Fact]
    public void ThePopupShowsTheConfiguredNoticeAndClosingGrantsEveryTypeItWasShownFor()
    {
        // The table translates only the title. The notice expected below therefore has the
        // configured title, while its other texts stay the English defaults.
        StartCore("""
            "core.localization": { "tables": { "en": { "Important Notice": "A word before you play" } } },
            "core.default_pp_screen": { "termsOfServiceUrl": "https://beads.example/terms", "privacyPolicyUrl": "file:///etc/passwd", "pauseGameWhenDisplayingPopup": false }
            """, typeof(LocalizationService));
        var view = new PrivacyPolicyView();

        var request = view.Show([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new(ConsentType.Analytics, ConsentStatus.Denied)]);
        var notice = PrivacyPopup.Current!;
        Assert.Equal(new PrivacyNotice("A word before you play", "I confirm I have read and accept the Privacy Policy and Terms of Service.", "Terms of Service", "Privacy Policy", "Accept & Continue", "https://beads.example/terms", "file:///etc/passwd", PausesGame: false), notice);
        Assert.True(PrivacyPopup.PopupObject.ActiveSelf);
        Assert.NotNull(GameObject.Find(PrivacyPolicyView.ProxyObjectName)!.GetComponent<PrivacyPolicyViewController>());

        // Only web addresses leave the game.
        Assert.True(PrivacyPopup.OpenTermsOfService());
        // The notice carries the file address unchanged; the refusal comes at the moment of
        // opening, which is why the opened list holds just the terms address.
        Assert.False(PrivacyPopup.OpenPrivacyPolicy());
        Assert.Equal(["https://beads.example/terms"], opened);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "The privacy policy address \"file:///etc/passwd\" is not an http or https address; it is not opened."));

        // A second showing of the same view is refused and leaves the open popup alone.
        var second = view.Show([new(ConsentType.Profiling, ConsentStatus.Unknown)]);
        Assert.Equal(PrivacyPolicyView.AlreadyOpenError, ConsentServiceTests.Completed(second).Error);
        Assert.Same(notice, PrivacyPopup.Current);

        Assert.True(PrivacyPopup.Accept());
        // Accept only notes the answer; the request completes on the next frame. Analytics was
        // shown as Denied and still comes back Granted, because the earlier status plays no part
        // in the result.
        Assert.False(request.IsCompleted);
        host.Step();
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Granted)], ConsentServiceTests.Completed(request).ConsentsStatuses);
        Assert.False(PrivacyPopup.IsShowing);
        Assert.False(PrivacyPopup.PopupObject.ActiveSelf);
        // The proxy object is looked for only after another frame, as it may outlive the answer by
        // one.
        host.Step();
        Assert.Null(GameObject.Find(PrivacyPolicyView.ProxyObjectName));
    }

    [Fact]
    public void AnEmptyShowingStillShowsThePopupWithTheDefaultTexts()
    {
        StartCore(string.Empty);
        // No settings node exists here, so the title falls back to its default and the popup
        // pauses the game, where the other popup test turns that off explicitly.
        var request = new PrivacyPolicyView().Show([]);

        Assert.Equal("Important Notice", PrivacyPopup.Current!.Title);
        Assert.True(PrivacyPopup.PausesGame);
        PrivacyPopup.Accept();
        host.Step();
        var result = ConsentServiceTests.Completed(request);
        Assert.True(result.IsSuccessful);
        Assert.Empty(result.ConsentsStatuses);
    }

    /// <summary>
    /// The scheme decides: an address without one, such as beads.example/privacy, is refused just
    /// like a script or file address.
    /// </summary>
    [Theory]
    [InlineData("https://beads.example/privacy", true)]
    [InlineData("http://beads.example/privacy?lang=en", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///home/player/.ssh/id_rsa", false)]
    [InlineData("market://details?id=beads", false)]
    [InlineData("beads.example/privacy", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreWebLinks(string address, bool web) => Assert.Equal(web, WebLink.IsWebAddress(address));

    [Fact]
    public void PrivacyOptionsSaveTheChangedSwitchesAndHandPersonalisedAdsToTheDevice()
    {
        // The sheet starts with the policy on and fixed, Analytics off and personalised ads on;
        // the toggles below are by index into that order.
        var service = StartConsent(management: typeof(PrivacyOptionsView));
        var changes = new List<(ConsentType, ConsentStatus)>();
        service.ConsentStatusChanged += (type, status) => changes.Add((type, status));

        var request = service.OpenConsentManagementAsync();
        var sheet = PrivacyOptionsPanel.Current!;
        Assert.Equal(
            [("Privacy Policy & Terms", true, true), ("Analytics", false, false), ("Personalised ads", true, false)],
            sheet.Options.Select(o => (o.Title, o.IsOn, o.IsFixed)));
        Assert.Equal("https://beads.example/privacy", sheet.PrivacyPolicyUrl);
        Assert.Equal(PrivacyPolicyView.AlreadyOpenError, ConsentServiceTests.Completed(service.OpenConsentManagementAsync()).Error);

        // The policy switch is fixed, so flipping it returns false and changes nothing. The next
        // two calls turn Analytics on and personalised ads off.
        Assert.False(PrivacyOptionsPanel.Toggle(0));
        Assert.True(PrivacyOptionsPanel.Toggle(1));
        Assert.True(PrivacyOptionsPanel.Toggle(2));
        Assert.True(PrivacyOptionsPanel.Save());
        host.Step();

        // Only Analytics is in the answer. The ads switch goes to AdvertisingSettings instead, and
        // the service reports it as Denied within the two frames run below, so the changes list
        // holds one entry at this point.
        Assert.Equal([new(ConsentType.Analytics, ConsentStatus.Granted)], ConsentServiceTests.Completed(request).ConsentsStatuses);
        Assert.Equal([(ConsentType.Analytics, ConsentStatus.Granted)], changes);
        Assert.False(AdvertisingSettings.TrackingEnabled);
        host.RunFrames(2);
        Assert.Equal((ConsentType.AdvertisingIdentifier, ConsentStatus.Denied), changes[^1]);
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.AdvertisingIdentifier));

        // Cancelling keeps everything as it was, whatever was flipped.
        var cancelled = service.OpenConsentManagementAsync();
        // Analytics is Granted by now, so this flips it off; the cancel must discard that.
        PrivacyOptionsPanel.Toggle(1);
        PrivacyOptionsPanel.Cancel();
        host.Step();
        Assert.Empty(ConsentServiceTests.Completed(cancelled).ConsentsStatuses);
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Analytics));
    }

    /// <summary>
    /// Takes the nodes as a JSON fragment without outer braces and splices it in after the core
    /// node. The comma is added only for a non-empty fragment, since a trailing one would make the
    /// JSON invalid.
    /// </summary>
    private void StartCore(string nodes, params Type[] services)
    {
        MainThread.Adopt();
        var list = string.Join(", ", services.Select(t => $"\"{t.FullName}\""));
        Core.Config = CoreConfig.FromJson($$"""{ "core": { "services": [ {{list}} ] }{{(nodes.Length > 0 ? ", " + nodes : string.Empty)}} }""");
        Core.Initialize();
    }

    /// <summary>
    /// Stores the policy status before the core starts, so the service finds it at start-up, then
    /// runs three frames before handing the service out. The configuration names one consent type
    /// by number and the other by name, so both forms are read.
    /// </summary>
    private ConsentService StartConsent(Type management)
    {
        StoredSettings.SetInt("consent_status_PrivacyPolicy", 1);
        StartCore($$"""
            "core.default_pp_screen": { "privacyPolicyUrl": "https://beads.example/privacy" },
            "consent": {
                "consentTypeViewConfigurations": [
                    { "consentType": 3, "consentViewTypeName": "{{typeof(PolicyAndAnalyticsView).FullName}}" },
                    { "consentType": "AdvertisingIdentifier", "consentViewTypeName": "{{typeof(AdvertisingIdentifierView).FullName}}" } ],
                "consentManagementViewTypeName": "{{management.FullName}}" }
            """, typeof(ConsentService));
        host.RunFrames(3);
        return Core.GetService<ConsentService>()!;
    }
}
