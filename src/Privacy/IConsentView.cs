namespace Orvella.Privacy;

/// <summary>
/// One way of asking the player for consent (a popup, a settings card...). The consent service
/// makes a new instance, through its parameterless constructor, for every showing.
/// </summary>
public interface IConsentView
{
    /// <summary>The consent types this view can ask for.</summary>
    ConsentType SupportedConsentTypes { get; }

    /// <summary>
    /// Shows the view for the given (type, current status) pairs and completes with the pairs the
    /// player chose, or with an error.
    /// </summary>
    Task<ConsentViewResult> Show(IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> consentsStatuses);
}
