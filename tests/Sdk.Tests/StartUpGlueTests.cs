/*
 * Starts the service core from a JSON configuration and checks how CoreServicesHandler components
 * pick up and release the primary service, and that asking for consent fails when no consent
 * service is configured. Core and its Config are static, so the constructor stops any core still
 * running and Dispose also empties the configuration for the next test.
 */
using BeadBench.Engine;
using Orvella;
using Orvella.Privacy;

namespace BeadBench.Sdk.Tests;

public sealed class StartUpGlueTests : IDisposable
{
    private readonly EngineHost host = new();

    public StartUpGlueTests()
    {
        Core.Deinitialize();
        SceneManager.Register("Start", static _ => { });
        SceneManager.LoadScene("Start");
        host.Step();
    }

    public void Dispose()
    {
        Core.Deinitialize();
        Core.Config = CoreConfig.Empty;
        host.Dispose();
    }

    [Fact]
    public void ThePrimaryServiceStartsTheCoreAndTheHandlerHoldsItWhileTheCoreRuns()
    {
        // Services are named by full type name; taking it from typeof keeps the configuration
        // right if a type is renamed.
        Core.Config = CoreConfig.FromJson($$"""{ "core": { "services": [ "{{typeof(PrimaryService).FullName}}", "{{typeof(DependantService).FullName}}" ] } }""");
        // This handler exists before the core starts and must be told of the service; the late one
        // below finds it as soon as it is added.
        var early = new GameObject("Early").AddComponent<CoreServicesHandler>();

        Core.Initialize();
        host.Step();

        var primary = Core.GetService<PrimaryService>();
        Assert.NotNull(primary);
        Assert.Equal(2, Core.Services.Count);
        Assert.Same(primary, early.Service);
        var late = new GameObject("Late").AddComponent<CoreServicesHandler>();
        Assert.Same(primary, late.Service);
        var lines = host.Console.Entries.Select(e => e.Message).Where(m => m.StartsWith("Initializing", StringComparison.Ordinal) || m.StartsWith("Caching", StringComparison.Ordinal));
        // The two caching lines are one per handler, the late one's coming last.
        Assert.Equal(["Initializing PrimaryService", "Initializing DependantService", "Caching ReferencedService instance", "Caching ReferencedService instance"], lines);

        // A destroyed handler stops listening; the live one lets go when the core stops.
        EngineObject.Destroy(late.GameObject);
        host.Step();
        Core.Deinitialize();
        Assert.Null(early.Service);
        Assert.Single(host.Console.Entries, e => e.Message == "Core deinitialized");
    }

    [Fact]
    public async Task ShowConsentFailsWithoutAConsentService()
    {
        Core.Config = CoreConfig.Empty;
        Core.Initialize();

        await Assert.ThrowsAsync<InvalidOperationException>(ZTSDK.ShowConsent);
        Assert.Null(Core.GetService<IConsentService>());
    }
}
