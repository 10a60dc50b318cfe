namespace Orvella.Privacy;

/// <summary>One line of the consent configuration: which view asks for which types, and whether to ask at start.</summary>
[Serializable]
public class ConsentTypeViewConfiguration
{
    /// <summary>The types this view handles (a mask).</summary>
    public ConsentType consentType;

    /// <summary>Full type name of the view class.</summary>
    public string consentViewTypeName = string.Empty;

    /// <summary>Ask at start for these types while they are undecided.</summary>
    public bool askForConsentAutomatically;
}
