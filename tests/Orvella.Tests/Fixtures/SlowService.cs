/*
 * Initialization stays pending until a test completes the static Gate, which must be replaced
 * before a start that should wait again.
 */
namespace Orvella.Tests.Fixtures;

public sealed class SlowService : AsyncCoreService
{
    public static TaskCompletionSource Gate { get; set; } = new();

    protected override Task InitializeAsync() => Gate.Task;
}
