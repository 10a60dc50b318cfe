namespace BeadBench.Platform.Social;

/// <summary>The social network's SDK: initialised once at start, told when the app is activated and which data-processing options apply.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main thread when it has finished, successfully or not.</summary>
    void Init(string appId, string locale, Action onInitComplete);

    void ActivateApp();

    /// <summary>An empty list means no limited data use.</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options);
}
