namespace Orvella.Privacy;

/// <summary>Texts and document addresses of the privacy-policy popup; each text may be a localisation key.</summary>
[Serializable]
public class PrivacyPolicyViewConfigNode : ConfigNode
{
    public const string ConfigKey = "core.default_pp_screen";
    public const string DefaultAssetName = "Privacy Policy View Config Node";

    public string termsOfServiceUrl = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public bool pauseGameWhenDisplayingPopup = true;
    public string popupTitle = "Important Notice";
    public string popupContent = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabel = "Privacy Policy";
    public string termsOfServiceButtonLabel = "Terms of Service";
    public string acknowledgeButtonLabel = "Accept & Continue";

    public override string Key => ConfigKey;

    /// <summary>The node from the framework configuration, or the defaults when there is none.</summary>
    public static PrivacyPolicyViewConfigNode Load() =>
        Core.Config.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(ConfigKey) ?? new PrivacyPolicyViewConfigNode();
}
