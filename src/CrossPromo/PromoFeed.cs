/*
 * Parse turns the feed text into entry lists in two passes. Read first sends the items of "apps"
 * through ReadApp into a table keyed by identifier, then walks "waterfalls" and looks the listed
 * identifiers up in that table, so a placement can name only an app that survived the first pass.
 * A fault in the feed as a whole gives null with the error text set, while a rejected app or
 * placement is described in the caller's problems list and reading goes on. A result that is not
 * null holds a list, possibly empty, for each of the three units. No state is kept between calls.
 */
using System.Text.Json;

namespace Orvella.CrossPromo;

/// <summary>
/// The publisher's feed of promoted apps, read into waterfall entries per ad unit. The feed is a
/// JSON object:
/// <code>
/// {
///   "apps": [ { "id": "com.tallbrook.knotkingdom", "name": "Knot Kingdom", "creationId": "kk-1",
///               "mediaType": "image/png", "host": "knot-kingdom/host.html",
///               "content": { "video": "knot-kingdom/creative.png" },
///               "click": "https://...", "impression": "https://..." } ],
///   "waterfalls": { "interstitial": { "default": [ "com.tallbrook.knotkingdom" ] },
///                   "banner": { ... }, "embeddedSquare": { "more_games": [ ... ] } }
/// }
/// </code>
/// Addresses may be relative to the feed's own address. A feed read from the network may name only
/// http and https files; a feed file may also name files in its own folder. Without "waterfalls"
/// every app is in the "default" placement of every unit. Each app that is broken (no identifier,
/// one already used, no host document or "video" content, an address of another kind, a click link
/// that is not http, https or market) is reported and left out; the others stay.
/// </summary>
public static class PromoFeed
{
    /// <summary>
    /// Counts accepted apps only; broken or repeated ones do not use up the limit.
    /// </summary>
    public const int MaxApps = 100;
    /// <summary>
    /// Applies to each placement list by itself, not to the unit's total.
    /// </summary>
    public const int MaxEntriesPerPlacement = 50;
    public const int MaxNameLength = 60;
    /// <summary>
    /// A longer text is treated by the Text method as if the member were missing, not cut.
    /// </summary>
    public const int MaxTextLength = 2048;

    /// <summary>
    /// A breach of these options fails the parse and so costs the whole feed, not one app. A valid
    /// feed nests four levels deep (root, "apps", app, "content"), which leaves room for unknown
    /// members within the limit of 8. Duplicate names are compared exactly, so "banner" and
    /// "Banner" may both appear.
    /// </summary>
    private static readonly JsonDocumentOptions options = new()
    {
        MaxDepth = 8,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    /// <summary>The entries of each unit, or null (with <paramref name="error"/>) when the feed as a whole is unusable.</summary>
    public static Dictionary<AdUnit, List<WaterfallEntry>>? Parse(string text, Uri feedAddress, List<string> problems, out string? error)
    {
        ArgumentNullException.ThrowIfNull(feedAddress);
        ArgumentNullException.ThrowIfNull(problems);
        error = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text ?? string.Empty, options);
        }
        catch (JsonException e)
        {
            error = $"it is not JSON (line {(e.LineNumber ?? 0) + 1}: {e.Message})";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Checking names for duplicates decodes them, and a lone half of a surrogate pair cannot be.
            error = $"it holds a name that is not valid Unicode ({e.Message})";
            return null;
        }

        // The elements are views into the document and cannot be read after it is disposed, so
        // Read has to finish, with its values taken out as strings, inside this block.
        using (document)
        {
            try
            {
                return Read(document.RootElement, feedAddress, problems, out error);
            }
            catch (InvalidOperationException e)
            {
                // A text holding half of a surrogate pair cannot be read as a string.
                error = $"it holds text that is not valid Unicode ({e.Message})";
                return null;
            }
        }
    }

    private static Dictionary<AdUnit, List<WaterfallEntry>>? Read(JsonElement root, Uri feedAddress, List<string> problems, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "it is not a JSON object";
            return null;
        }

        if (!root.TryGetProperty("apps", out var appsElement) || appsElement.ValueKind != JsonValueKind.Array)
        {
            error = "it has no \"apps\" list";
            return null;
        }

        var apps = new Dictionary<string, App>(StringComparer.Ordinal);
        var order = new List<string>();
        int index = 0;
        foreach (var item in appsElement.EnumerateArray())
        {
            // Counts broken items too, so the number in a message is the item's position in the
            // feed, starting at 1.
            index++;
            // Tested before the item is read: with 100 apps accepted, the next item ends the loop
            // whether or not it is sound.
            if (apps.Count == MaxApps)
            {
                problems.Add($"it lists more than {MaxApps} apps; the rest are left out");
                break;
            }

            // ReadApp has already reported the reason when it returns null.
            if (ReadApp(item, index, feedAddress, problems) is not { } app)
            {
                continue;
            }

            // The first app with an identifier wins. Identifiers are trimmed by then and compared
            // case-sensitively, so "a.b" and " a.b " collide but "a.b" and "A.B" do not.
            if (!apps.TryAdd(app.Id, app))
            {
                problems.Add($"app {index} uses the identifier \"{app.Id}\" of an earlier app; it is left out");
                continue;
            }

            order.Add(app.Id);
        }

        if (index > 0 && order.Count == 0)
        {
            // An empty list is the publisher's way to show nothing; a list of nothing but broken
            // apps is a feed gone wrong, which the caller may replace with a better one.
            error = $"none of its {index} apps can be used";
            return null;
        }

        // All three units are present from the start, so the lookup by unit further down cannot
        // miss: TryUnit succeeds only for these three.
        var result = new Dictionary<AdUnit, List<WaterfallEntry>>
        {
            [AdUnit.EmbeddedSquare] = [],
            [AdUnit.Banner] = [],
            [AdUnit.Interstitial] = [],
        };

        // Only a missing member means "place every app". A "waterfalls" of null is present but not
        // an object, so it takes the next branch and places nothing.
        if (!root.TryGetProperty("waterfalls", out var waterfalls))
        {
            foreach (var list in result.Values)
            {
                // Feed order decides the order of entries. With 80 usable apps, the first 50 are
                // placed in each unit and the other 30 in none.
                list.AddRange(order.Take(MaxEntriesPerPlacement).Select(id => apps[id].Entry(AdUnitConfiguration.DefaultPlacement)));
            }

            return result;
        }

        if (waterfalls.ValueKind != JsonValueKind.Object)
        {
            problems.Add("its \"waterfalls\" is not an object of ad units; no app is placed");
            return result;
        }

        foreach (var unitMember in waterfalls.EnumerateObject())
        {
            if (!TryUnit(unitMember.Name, out var unit))
            {
                problems.Add($"its waterfalls name the ad unit \"{Shorten(unitMember.Name)}\", which does not exist; it is left out");
                continue;
            }

            if (unitMember.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"its {unitMember.Name} waterfalls are not an object of placements; they are left out");
                continue;
            }

            foreach (var placement in unitMember.Value.EnumerateObject())
            {
                if (string.IsNullOrWhiteSpace(placement.Name) || placement.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"its {unitMember.Name} placement \"{Shorten(placement.Name)}\" is not a named list of app identifiers; it is left out");
                    continue;
                }

                int placed = 0;
                foreach (var idElement in placement.Value.EnumerateArray())
                {
                    var id = idElement.ValueKind == JsonValueKind.String ? idElement.GetString() : null;
                    // The identifier is matched exactly as written here, without trimming, against
                    // the trimmed identifiers of the accepted apps.
                    if (id is null || !apps.TryGetValue(id, out var app))
                    {
                        problems.Add($"its {unitMember.Name} placement \"{Shorten(placement.Name)}\" names {(id is null ? "something that is not an identifier" : $"\"{Shorten(id)}\", which is not a usable app")}; it is left out");
                        continue;
                    }

                    // Only usable identifiers are counted, and one listed twice counts twice and
                    // gives two entries. The 51st usable one ends this list; the next placement
                    // starts again from zero.
                    if (++placed > MaxEntriesPerPlacement)
                    {
                        problems.Add($"its {unitMember.Name} placement \"{Shorten(placement.Name)}\" has more than {MaxEntriesPerPlacement} entries; the rest are left out");
                        break;
                    }

                    // Placements of one unit share a single list and are told apart by the
                    // placement name in the entry. Names that map to the same unit, such as
                    // "embeddedSquare" and "embedded_square", add to the same list.
                    result[unit].Add(app.Entry(placement.Name));
                }
            }
        }

        return result;
    }

    private static App? ReadApp(JsonElement item, int index, Uri feedAddress, List<string> problems)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"app {index} is not an object; it is left out");
            return null;
        }

        var id = Text(item, "id");
        if (string.IsNullOrWhiteSpace(id))
        {
            problems.Add($"app {index} has no identifier; it is left out");
            return null;
        }

        id = id.Trim();
        // A name that is missing, not a string or over 2048 characters falls back to the
        // identifier. One of 61 to 2048 characters is cut to 60 below, and so is a long identifier
        // used as the name.
        var name = Text(item, "name") ?? id;
        if (name.Length > MaxNameLength)
        {
            problems.Add($"app \"{Shorten(id)}\" has a name longer than {MaxNameLength} characters; it is shortened");
            name = name[..MaxNameLength];
        }

        if (!TryAddress(Text(item, "host"), feedAddress, out var host, out var why))
        {
            problems.Add($"app \"{Shorten(id)}\" has no usable host document address ({why}); it is left out");
            return null;
        }

        var content = new Dictionary<string, string>(StringComparer.Ordinal);
        if (item.TryGetProperty("content", out var contentElement) && contentElement.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in contentElement.EnumerateObject())
            {
                // An unusable content address is dropped without a report; only the loss of the
                // video entry, checked below, costs the app.
                if (member.Value.ValueKind == JsonValueKind.String && TryAddress(member.Value.GetString(), feedAddress, out var address, out _))
                {
                    content[member.Name] = address;
                }
            }
        }

        if (!content.ContainsKey(WaterfallEntry.VideoContentKey))
        {
            problems.Add($"app \"{Shorten(id)}\" has no usable \"{WaterfallEntry.VideoContentKey}\" content address; it is left out");
            return null;
        }

        var click = Text(item, "click");
        // A missing or blank click link does not reject the app. On success the variable is
        // overwritten with the checked link, which is what the app keeps.
        if (!string.IsNullOrWhiteSpace(click) && !TryLink(click, feedAddress, out click))
        {
            problems.Add($"app \"{Shorten(id)}\" has a click address that is not an http, https or market link; it is left out");
            return null;
        }

        var impression = Text(item, "impression");
        if (!string.IsNullOrWhiteSpace(impression) && !TryWebAddress(impression, feedAddress, out impression))
        {
            problems.Add($"app \"{Shorten(id)}\" has an impression address that is not http or https; its impressions are not reported");
            impression = null;
        }

        return new App(id, name, host, content, click ?? string.Empty, impression ?? string.Empty, Text(item, "creationId") ?? id, Text(item, "mediaType") ?? string.Empty);
    }

    /// <summary>
    /// Callers cannot tell a missing member from one of another type or one that is too long: each
    /// gives null. The item must be a JSON object, which ReadApp checks first.
    /// </summary>
    private static string? Text(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var text = value.GetString();
        return text is { Length: > MaxTextLength } ? null : text;
    }

    /// <summary>A file address resolved against the feed: web files always, local files only beside a local feed.</summary>
    private static bool TryAddress(string? text, Uri feedAddress, out string address, out string why)
    {
        address = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "none given";
            return false;
        }

        // An absolute text replaces the feed's address altogether, so the scheme of the result has
        // to be checked and not that of the feed.
        if (!Uri.TryCreate(feedAddress, text.Trim(), out var uri))
        {
            why = "not an address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            address = uri.AbsoluteUri;
            why = string.Empty;
            return true;
        }

        if (uri.IsFile && feedAddress.IsFile)
        {
            var folder = Path.GetDirectoryName(feedAddress.LocalPath) ?? string.Empty;
            var full = Path.GetFullPath(uri.LocalPath);
            // GetFullPath resolves ".." steps before the comparison, and the closing separator
            // keeps sibling folders out. For a feed at /promo/feed.json the root is "/promo/", so
            // "../promo-old/a.png" becomes "/promo-old/a.png" and is refused, while files in
            // subfolders pass.
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal))
            {
                // Built from the path that was just compared, so the address returned is the one
                // that was checked.
                address = new Uri(full).AbsoluteUri;
                why = string.Empty;
                return true;
            }

            why = "a file outside the feed's folder";
            return false;
        }

        why = $"a {uri.Scheme} address";
        return false;
    }

    private static bool TryLink(string text, Uri feedAddress, out string? link)
    {
        link = null;
        var trimmed = text.Trim();
        if (trimmed.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            link = trimmed;
            // A market link is kept as written apart from trimming and never resolved against the
            // feed. The bare prefix with nothing after it is refused, as is a link holding control
            // characters.
            return trimmed.Length > "market:".Length && !trimmed.Any(char.IsControl);
        }

        return TryWebAddress(trimmed, feedAddress, out link);
    }

    private static bool TryWebAddress(string text, Uri feedAddress, out string? address)
    {
        address = null;
        // Relative text takes the feed's scheme, so with a local feed it becomes a file address
        // and is refused; such a feed needs absolute click and impression addresses.
        if (!Uri.TryCreate(feedAddress, text.Trim(), out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        address = uri.AbsoluteUri;
        return true;
    }

    private static bool TryUnit(string name, out AdUnit unit)
    {
        switch (name.ToLowerInvariant())
        {
            case "embeddedsquare":
            case "embedded_square":
                unit = AdUnit.EmbeddedSquare;
                return true;
            case "banner":
                unit = AdUnit.Banner;
                return true;
            case "interstitial":
                unit = AdUnit.Interstitial;
                return true;
            default:
                // Carries no meaning; callers must go by the false result.
                unit = default;
                return false;
        }
    }

    /// <summary>
    /// Keeps long feed text from swelling a message: 60 characters stay whole, 61 become 60 plus
    /// three dots.
    /// </summary>
    private static string Shorten(string? text) => text is null ? "(none)" : text.Length <= 60 ? text : text[..60] + "...";

    /// <summary>
    /// An accepted app before it is placed; the placement is supplied only when an entry is made.
    /// </summary>
    private sealed record App(string Id, string Name, string Host, Dictionary<string, string> Content, string Click, string Impression, string CreationId, string MediaType)
    {
        /// <summary>
        /// Each entry gets its own copy of the content table, so changing one entry's table does
        /// not affect the same app in another placement.
        /// </summary>
        public WaterfallEntry Entry(string placement) =>
            new(Id, placement, Host, new Dictionary<string, string>(Content, StringComparer.Ordinal), Impression, Click, Name, CreationId, MediaType);
    }
}
