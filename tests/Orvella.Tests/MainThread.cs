namespace Orvella.Tests;

/// <summary>
/// Makes the test's thread behave like the game's main thread, which has no synchronisation
/// context: a task completed here runs its continuations here, instead of on the test runner's
/// context. Call it at the start of a test method (the runner installs its context just before
/// the method runs and restores it afterwards).
/// </summary>
public static class MainThread
{
    public static void Adopt() => SynchronizationContext.SetSynchronizationContext(null);
}
