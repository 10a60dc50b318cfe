/*
 * Adds "beta" to the list AlphaService owns, so both services' starts appear in one sequence.
 */
using Orvella.Utility;

namespace Orvella.Tests.Fixtures;

[FormerName("Old.Names.BetaService")]
public sealed class BetaService : CoreService
{
    public override void Initialize()
    {
        AlphaService.Order.Add("beta");
        base.Initialize();
    }
}
