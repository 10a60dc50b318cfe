namespace BeadBench.Sdk;

/// <summary>The version of the ad and analytics SDK shipped in this build.</summary>
public static class ZTSDKVersion
{
    public const string Version = "1.21.1";
}
