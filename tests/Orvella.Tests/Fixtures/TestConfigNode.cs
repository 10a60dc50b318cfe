/*
 * Provides a config node under the key "test" whose fields start with known defaults.
 */
namespace Orvella.Tests.Fixtures;

public sealed class TestConfigNode : ConfigNode
{
    public int count = 3;
    public string label = "default";
    public List<string> names = ["a"];

    public override string Key => "test";
}
