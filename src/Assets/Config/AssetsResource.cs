using System.Text.Json.Serialization;

namespace Orvella.Assets.Config;

/// <summary>A configured resource: a default variant, or a list of named variants.</summary>
[Serializable]
public class AssetsResource
{
    public string identifier = string.Empty;

    public AssetsResourceVariant defaultVariant = new();

    public List<AssetsResourceVariant> variants = [];

    [JsonIgnore]
    public bool HasVariants => variants is { Count: > 0 };

    /// <summary>The first variant named <paramref name="variantName"/>; an argument error when there is none.</summary>
    public AssetsResourceVariant GetVariant(string variantName)
    {
        foreach (var variant in variants ?? [])
        {
            if (variant.identifier == variantName)
            {
                return variant;
            }
        }

        throw new ArgumentException($"Variant with identifier \"{variantName}\" does not exist in \"{identifier}\" resource.");
    }

    /// <summary>The variants, or the default variant alone when there are none.</summary>
    public IEnumerable<AssetsResourceVariant> GetVariants() => HasVariants ? variants : [defaultVariant];
}
