/*
 * Throws from Initialize without reaching the base call, giving tests a service whose start fails.
 */
namespace Orvella.Tests.Fixtures;

public sealed class BrokenService : CoreService
{
    public override void Initialize() => throw new InvalidOperationException("no bead supply");
}
