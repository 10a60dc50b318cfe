namespace BeadBench.Engine;

/// <summary>The platform the player runs on.</summary>
public enum RuntimePlatform
{
    Unknown = 0,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
