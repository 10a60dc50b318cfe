namespace Orvella.Privacy;

/// <summary>The consent service's configuration node: the views, the management view and the status store.</summary>
[Serializable]
public class ConsentConfigNode : ConfigNode
{
    public const string ConfigKey = "consent";
    public const string DefaultNodeFileName = "Consent Config Node";

    /// <summary>Which view asks for which types; null when the node names none.</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;

    /// <summary>Type name of the view opened by the consent management call; may be empty.</summary>
    public string consentManagementViewTypeName = string.Empty;

    /// <summary>Type name of the status store.</summary>
    public string consentStatusDataTypeName = typeof(StoredSettingsConsentStatusData).FullName!;

    public override string Key => ConfigKey;
}
