namespace Orvella.Assets.Config;

/// <summary>Marks a text field that names a configured resource, for configuration editors (no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetsResourceSelectorAttribute : Attribute
{
    public const string Path = "CoreAssets/resources";

    public const string DisplayField = "identifier";
}
