namespace BeadBench.Platform.Privacy;

/// <summary>What the privacy popup shows: its texts, the two document addresses, and whether the game waits behind it.</summary>
public sealed record PrivacyNotice(
    string Title,
    string Description,
    string TermsOfServiceButton,
    string PrivacyPolicyButton,
    string AcknowledgeButton,
    string TermsOfServiceUrl,
    string PrivacyPolicyUrl,
    bool PausesGame);
