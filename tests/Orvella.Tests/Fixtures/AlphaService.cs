/*
 * Records "alpha" in a static list before base initialization, so a test can read the order in
 * which services start.
 */
namespace Orvella.Tests.Fixtures;

public sealed class AlphaService : CoreService
{
    public static List<string> Order { get; } = [];

    public override void Initialize()
    {
        Order.Add("alpha");
        base.Initialize();
    }
}
