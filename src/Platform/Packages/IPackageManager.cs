namespace BeadBench.Platform.Packages;

/// <summary>The platform's package manager, asked whether another application is installed.</summary>
public interface IPackageManager
{
    /// <summary>True when the package has a launch entry; false when it has none. A failed call throws.</summary>
    bool HasLaunchIntentForPackage(string packageName);
}
