/*
 * Looks up texts in the language tables read from configuration at Initialize, trying the current
 * language before the fallback.
 */
namespace Orvella.Localization;

public sealed class LocalizationService : CoreService, ILocalizationService
{
    private LocalizationConfigNode node = new();

    /// <summary>
    /// Read afresh at each lookup, so a change applies from the next TryGetString; Initialize
    /// replaces it with the configured language.
    /// </summary>
    public string Language { get; set; } = "en";

    public override void Initialize()
    {
        node = Core.Config.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.ConfigKey) ?? new LocalizationConfigNode();
        Language = string.IsNullOrEmpty(node.language) ? "en" : node.language;
        base.Initialize();
    }

    public bool TryGetString(string key, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(key) || node.tables is null)
        {
            return false;
        }

        // A missing table, missing key or null text moves on to the fallback, but an empty text
        // counts as found.
        foreach (var language in new[] { Language, node.fallbackLanguage })
        {
            if (language is not null && node.tables.TryGetValue(language, out var table) && table is not null && table.TryGetValue(key, out var found) && found is not null)
            {
                text = found;
                return true;
            }
        }

        return false;
    }
}
