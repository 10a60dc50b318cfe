namespace BeadBench.Platform.Analytics;

public enum AnalyticsEventKind
{
    Progression,
    Design,
    Ad,

    /// <summary>A named event with parameters, from the native analytics plug-in.</summary>
    Event,

    /// <summary>A user property set through the native analytics plug-in.</summary>
    UserProperty,

    /// <summary>The player's analytics consent as told to the native analytics plug-in.</summary>
    Consent,

    /// <summary>What the social SDK was told (app activation, data-processing options).</summary>
    Social,

    /// <summary>A step of the SDK's start-up, with the frame it happened on (a desktop developer's trace).</summary>
    SdkStep,
}
