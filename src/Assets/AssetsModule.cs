namespace Orvella.Assets;

/// <summary>Marks the types that make up the remote-assets module.</summary>
public interface AssetsModule
{
}
