using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Native;

namespace BeadBench.Sdk;

/// <summary>
/// Start-up glue of the game: at creation it initialises the analytics SDK and the social SDK
/// (activating the app once the social SDK is ready). One instance lives for the whole run; a
/// second copy destroys its own object.
/// </summary>
public sealed class SDKIntegration : Behaviour
{
    public const string ObjectName = "SDK Integration";

    private static readonly RunScoped<Holder> current = new();

    public static SDKIntegration? Instance => current.Value.instance;

    protected override void Awake()
    {
        var holder = current.Value;
        if (holder.instance is { IsAlive: true } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }

        holder.instance = this;
        MarkPersistent(GameObject);
        AnalyticsSdk.Current.Initialize();
        var social = NativePlatform.Current.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }

        social.Init(LocalSocialAppId(), "en_US", () =>
        {
            if (social.IsInitialized)
            {
                social.ActivateApp();
            }
            else
            {
                EngineConsole.Error("SDKIntegration: initialising the social SDK failed.");
            }
        });
    }

    protected override void OnDestroy()
    {
        if (current.Value.instance == this)
        {
            current.Value.instance = null;
        }
    }

    // The social SDK reads its application id from the build's configuration, which is the SDK's local configuration here.
    private static string LocalSocialAppId() => ZTSDK.GetLocalParameter("Facebook_appId");

    private sealed class Holder
    {
        public SDKIntegration? instance;
    }
}
