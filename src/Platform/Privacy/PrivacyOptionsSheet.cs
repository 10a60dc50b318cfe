/*
 * Carries the title, link texts and option lines to PrivacyOptionsPanel, which flips IsOn on these
 * same option objects, so after Save the caller reads the answers from the sheet it passed in.
 */
namespace BeadBench.Platform.Privacy;

/// <summary>What the privacy options card shows: a title, its lines and the two document links.</summary>
public sealed class PrivacyOptionsSheet(
    string title,
    IReadOnlyList<PrivacyOption> options,
    string privacyPolicyButton,
    string privacyPolicyUrl,
    string termsOfServiceButton,
    string termsOfServiceUrl)
{
    public string Title { get; } = title ?? string.Empty;

    /// <summary>
    /// A null list becomes an empty one, so the card's row loop runs zero times.
    /// </summary>
    public IReadOnlyList<PrivacyOption> Options { get; } = options ?? [];

    public string PrivacyPolicyButton { get; } = privacyPolicyButton ?? string.Empty;

    public string PrivacyPolicyUrl { get; } = privacyPolicyUrl ?? string.Empty;

    public string TermsOfServiceButton { get; } = termsOfServiceButton ?? string.Empty;

    public string TermsOfServiceUrl { get; } = termsOfServiceUrl ?? string.Empty;
}
