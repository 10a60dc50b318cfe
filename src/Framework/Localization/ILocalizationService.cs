namespace Orvella.Localization;

public interface ILocalizationService : ICoreService
{
    string Language { get; set; }

    /// <summary>The text for <paramref name="key"/> in the current language, else in the fallback language.</summary>
    bool TryGetString(string key, out string text);
}
