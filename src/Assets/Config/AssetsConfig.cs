namespace Orvella.Assets.Config;

/// <summary>The assets configuration as stored; the node's type under its usual name.</summary>
[Serializable]
public class AssetsConfig : AssetsConfigNode
{
}
