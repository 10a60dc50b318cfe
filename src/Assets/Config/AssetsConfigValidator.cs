/*
 * Repairs a configuration node in place and returns the same object. Validate corrects the two
 * numbers, fills in a missing server record, then builds a new resource list in the original
 * order, calling Fix for each variant. Fix replaces null strings with empty ones and judges the
 * variant's name; Validate decides whether a failure means replacing or dropping it.
 */
namespace Orvella.Assets.Config;

/// <summary>
/// Checks a configuration node before the service uses it. A value that cannot work is logged and
/// replaced by its default; a resource or variant whose identifier is not one plain name is
/// dropped, since identifiers become cache paths and must not reach outside "AssetBundles".
/// </summary>
internal static class AssetsConfigValidator
{
    public static AssetsConfigNode Validate(AssetsConfigNode node)
    {
        if (node.timeout <= 0)
        {
            Log.WarningFormat("CoreAssets: timeout {0} ms is not positive; {1} ms is used.", node.timeout, AssetsConfigNode.DefaultTimeout);
            node.timeout = AssetsConfigNode.DefaultTimeout;
        }

        // Zero is accepted here, unlike for the timeout. The node's retention time span keeps its
        // first computed value, so this correction must come before that property is read.
        if (node.temporaryResourcesRetention < 0)
        {
            Log.WarningFormat("CoreAssets: temporaryResourcesRetention {0} is negative; {1} days are used.", node.temporaryResourcesRetention, AssetsConfigNode.DefaultTemporaryResourcesRetention);
            node.temporaryResourcesRetention = AssetsConfigNode.DefaultTemporaryResourcesRetention;
        }

        node.serverConfig ??= new AssetsServerConfig();
        node.serverConfig.url ??= string.Empty;
        var kept = new List<AssetsResource>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in node.resources ?? [])
        {
            if (resource is null)
            {
                continue;
            }

            if (!AssetsUtility.IsPlainName(resource.identifier))
            {
                Log.ErrorFormat("CoreAssets: resource identifier \"{0}\" is not a plain name (letters, digits, '-', '_', '.'); the resource is left out.", resource.identifier);
                continue;
            }

            // Comparison is ordinal, so "Logo" and "logo" are two resources.
            if (!seen.Add(resource.identifier))
            {
                Log.WarningFormat("CoreAssets: resource \"{0}\" is configured twice; the first one is used.", resource.identifier);
                continue;
            }

            resource.defaultVariant ??= new AssetsResourceVariant();
            // A default variant with a bad name is replaced whole, losing its paths too; the
            // resource itself stays.
            if (!Fix(resource, resource.defaultVariant, allowEmptyIdentifier: true))
            {
                resource.defaultVariant = new AssetsResourceVariant();
            }

            // ToList runs the filter at once, so Fix's changes and log entries happen here, once
            // per variant.
            resource.variants = (resource.variants ?? []).Where(v => v is not null && Fix(resource, v, allowEmptyIdentifier: false)).ToList();
            kept.Add(resource);
        }

        node.resources = kept;
        return node;
    }

    private static bool Fix(AssetsResource resource, AssetsResourceVariant variant, bool allowEmptyIdentifier)
    {
        variant.identifier ??= string.Empty;
        variant.resourceName ??= string.Empty;
        variant.serverRelativePath ??= string.Empty;
        variant.streamingAssetsPath ??= string.Empty;
        // An empty name passes only for the default variant; "hd" passes for both kinds, "a/b" for
        // neither.
        if (variant.identifier.Length == 0 ? !allowEmptyIdentifier : !AssetsUtility.IsPlainName(variant.identifier))
        {
            Log.ErrorFormat("CoreAssets: resource \"{0}\" has a variant named \"{1}\", which is not a plain name; the variant is left out.", resource.identifier, variant.identifier);
            return false;
        }

        return true;
    }
}
