using BeadBench.Engine;

namespace BeadBench.Sdk.Analytics;

/// <summary>
/// Receives the analytics app-instance id from the native analytics plug-in, which addresses its
/// answer to the scene object named exactly "FirebaseManager".
/// </summary>
public sealed class AppInstanceIdReceiver : Behaviour
{
    public const string ObjectName = "FirebaseManager";

    private static readonly RunScoped<Holder> received = new();

    /// <summary>Null until the plug-in has answered.</summary>
    public static string? AppInstanceId
    {
        get => received.Value.id;
        private set => received.Value.id = value;
    }

    public void AppInstanceIdReceived(string value) => AppInstanceId = value;

    private sealed class Holder
    {
        public string? id;
    }
}
