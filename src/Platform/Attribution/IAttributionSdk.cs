namespace BeadBench.Platform.Attribution;

/// <summary>
/// The mobile attribution SDK. It answers through engine messages to the object named in
/// <see cref="Init"/>: "onConversionDataSuccess" (the conversion data as JSON text) or
/// "onConversionDataFail" (an error text) once after <see cref="Start"/>, and
/// "onOpenStoreLinkGenerated" after <see cref="AttributeAndOpenStore"/>.
/// </summary>
public interface IAttributionSdk
{
    void Init(string devKey, string appId, string callbackObjectName);

    void SetCustomerUserId(string customerUserId);

    /// <summary>The SDK's own identifier of this install, the one its reports carry.</summary>
    string GetAppsFlyerId();

    void Start();

    /// <summary>Starts the module that reports ad revenue alongside attribution.</summary>
    void StartAdRevenue();

    /// <summary>Extra data sent with every later attribution report.</summary>
    void SetAdditionalData(IReadOnlyDictionary<string, string> data);

    void UpdateServerUninstallToken(string token);

    /// <summary>Records a click for another application of the publisher and opens its store page.</summary>
    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, string callbackObjectName);

    /// <summary>The SDK's own reading of a callback text; null when the text is not a JSON object.</summary>
    Dictionary<string, object>? CallbackStringToDictionary(string? text);
}
