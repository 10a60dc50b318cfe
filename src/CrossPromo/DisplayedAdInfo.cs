namespace Orvella.CrossPromo;

/// <summary>What an ad shows, passed with each of its clicks and impressions.</summary>
public readonly record struct DisplayedAdInfo(
    string placementIdentifier,
    string creationId,
    string promotedAppId,
    string promotedAppName,
    string clickTrackingUrl,
    string impressionTrackingUrl,
    string promotedMediaType);
