using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Sdk;

/// <summary>Tells whether other applications are installed, through the platform's package manager.</summary>
public sealed class WhitelistMechanism : Behaviour
{
    public const string ObjectName = nameof(WhitelistMechanism);

    private static readonly string[] facebookApps = ["com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana"];
    private static readonly RunScoped<Holder> current = new();

    public static WhitelistMechanism? Instance => current.Value.instance;

    /// <summary>True when the package manager has a launch entry for the package; false when it has none or the call fails.</summary>
    public bool HasApp(string productName)
    {
        try
        {
            return NativePlatform.Current.Packages.HasLaunchIntentForPackage(productName);
        }
        catch (Exception e)
        {
            EngineConsole.Warning($"WhitelistMechanism: cannot ask whether '{productName}' is installed ({e.Message}).");
            return false;
        }
    }

    public bool IsFbInstalled()
    {
        foreach (var app in facebookApps)
        {
            if (HasApp(app))
            {
                return true;
            }
        }

        return false;
    }

    protected override void Awake() => current.Value.instance = this;

    protected override void OnDestroy()
    {
        if (current.Value.instance == this)
        {
            current.Value.instance = null;
        }
    }

    private sealed class Holder
    {
        public WhitelistMechanism? instance;
    }
}
