namespace Orvella.Assets.Config;

/// <summary>Marks a text field that names a resource variant, for configuration editors (no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetsResourceVariantSelectorAttribute : Attribute
{
    private List<string>? elements;

    /// <summary>Variant names an editor offers; empty until first asked for.</summary>
    public List<string> Elements => elements ??= [];
}
