namespace Orvella.Assets.Config;

/// <summary>A file server: the base address that resource paths are joined to.</summary>
[Serializable]
public class AssetsServerConfig
{
    public string url = string.Empty;
}
