/*
 * Checks the binding between Orvella and the engine with a real EngineHost whose frames the tests
 * advance by calling Step. It covers the callback queue, the proxy object for native messages, the
 * cached application paths and the start at load time. The static state of ThreadUtility and Core
 * is reset before the host is built and again on disposal, so that one test does not see what
 * another has left behind.
 */
using BeadBench.Engine;
using Orvella.Utility;

namespace Orvella.Tests.Framework;

public sealed class EngineBindingTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "orvella-engine-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost host;

    public EngineBindingTests()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
        host = new EngineHost(new EngineHostOptions { DataFolder = dataFolder });
    }

    public void Dispose()
    {
        Core.ResetForTests();
        host.Dispose();
        ThreadUtility.ResetForTests();
        // These paths are static and would otherwise still point into the folder deleted below.
        Orvella.Application.PersistentDataPath = Orvella.Application.StreamingAssetsPath = string.Empty;
        Orvella.Application.DataPath = Orvella.Application.TemporaryCachePath = string.Empty;
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException and is ignored as well.
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void HostRunsQueuedCallbacksOncePerFrameOnTheMainThread()
    {
        // Only the access counts, not the value: after it this thread is the main one and the
        // host's frames run the queue.
        _ = EngineHostService.Instance;
        Assert.True(ThreadUtility.IsMainThread);
        var ran = new List<int>();
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => ran.Add(Time.FrameCount)));
        worker.Start();
        worker.Join();
        Assert.Empty(ran);

        host.Step();
        // The second frame shows that a callback leaves the queue once it has run.
        host.Step();

        Assert.Single(ran);
        Assert.DoesNotContain(host.Console.Entries, e => e.Severity != ConsoleSeverity.Info);
    }

    [Fact]
    public void NativeProxyIsOnePersistentNamedObjectThatReceivesMessages()
    {
        var proxy = NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("PrivacyPolicyCallbacks")!;
        Assert.Same(proxy, NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("PrivacyPolicyCallbacks"));
        Assert.Equal(SceneManager.PersistentScene, proxy.GameObject.Scene);

        Assert.True(GameObject.Find("PrivacyPolicyCallbacks")!.SendMessage("OnClosed", "accepted"));
        Assert.Equal(["accepted"], proxy.Received);

        Assert.True(NativeProxyUtility.RemoveNativeProxy<ProxyReceiver>("PrivacyPolicyCallbacks"));
        // The object is looked up only after a frame has passed, so the test does not demand that
        // removal is immediate.
        host.Step();
        Assert.Null(GameObject.Find("PrivacyPolicyCallbacks"));
    }

    [Fact]
    public void ApplicationFactsAreCachedFromTheEngine()
    {
        Orvella.Application.CacheRuntimeValues();

        Assert.Equal(BeadBench.Engine.Application.PersistentDataPath, Orvella.Application.PersistentDataPath);
        Assert.Equal(BeadBench.Engine.Application.StreamingAssetsPath, Orvella.Application.StreamingAssetsPath);
        Assert.Equal(BeadBench.Engine.Application.TemporaryCachePath, Orvella.Application.TemporaryCachePath);
        Assert.Equal(BeadBench.Engine.Application.DataPath, Orvella.Application.DataPath);
        Assert.True(Orvella.Application.IsBatchMode);
        Assert.StartsWith(Path.GetFullPath(dataFolder), Orvella.Application.PersistentDataPath, StringComparison.Ordinal);
    }

    [Fact]
    public void RuntimeStartLoadsTheShippedConfiguration()
    {
        // Copies the engine's paths first, because the configuration is looked for under
        // Orvella.Application, while the file below is written through the engine's own path.
        Orvella.Application.CacheRuntimeValues();
        Directory.CreateDirectory(BeadBench.Engine.Application.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(BeadBench.Engine.Application.StreamingAssetsPath, CoreConfig.FileName),
            $$"""{ "core": { "services": ["{{typeof(Orvella.Localization.LocalizationService).FullName}}"] } }""");

        Core.RuntimeInitializeOnLoad();

        Assert.True(Core.IsInitialized);
        Assert.NotNull(Core.GetService<Orvella.Localization.ILocalizationService>());
    }

    public sealed class ProxyReceiver : Behaviour
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// Called by name through SendMessage, so renaming it breaks the test without a compiler
        /// error.
        /// </summary>
        public void OnClosed(string result) => Received.Add(result);
    }
}
