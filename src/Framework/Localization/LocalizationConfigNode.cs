namespace Orvella.Localization;

/// <summary>Small string tables by language, read from configuration.</summary>
[Serializable]
public class LocalizationConfigNode : ConfigNode
{
    public const string ConfigKey = "core.localization";

    public string language = "en";
    public string fallbackLanguage = "en";

    /// <summary>Language code to key to text.</summary>
    public Dictionary<string, Dictionary<string, string>> tables = [];

    public override string Key => ConfigKey;
}
