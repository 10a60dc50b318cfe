/*
 * Builds the test-ad network's settings in layers: built-in defaults, a JSON text read over a
 * baseline, then single remote values. TryParse checks that the text is a JSON object and passes
 * it to Read, which sends each member to its own reader. Numbers from both the JSON and the remote
 * values go through Apply, which checks one field's range, and then Checked, which compares
 * minimum with maximum. Bad content doesn't throw out of these methods; it adds a line to the
 * caller's problems list and reading goes on where it can. Changes are made on copies, so a
 * baseline stays usable after a failed or partial read.
 */
using System.Globalization;
using System.Text.Json;
using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>
/// Everything the desktop test-ad network is told: how each format is served, how many shows a
/// placement allows per run (capping) and the creatives it draws from. Read from
/// "TestAds/test-ad-network.json" in the streaming assets, replaced by the development server's
/// answer when the game runs against one, and adjusted by remote-configuration keys
/// "TestAds_{format}_{field}" ("TestAds_rewarded_fill" = "0.5"). A value that is not a number or is
/// out of range is named in a warning and the previous value stays.
/// </summary>
public sealed record TestAdSettings
{
    public const string FileName = "test-ad-network.json";
    public const string RelativePath = "TestAds/" + FileName;
    public const string RemoteKeyPrefix = "TestAds_";
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// The deepest layout read here has four levels: root, "creatives", one creative, its "colors".
    /// Text nested deeper than 8 raises a JsonException, which TryParse reports as not being JSON.
    /// </summary>
    private static readonly JsonDocumentOptions jsonOptions = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Shared by the file reader and the remote keys, and case-sensitive in both. A name added here
    /// also needs its own arm in Apply, or its value would end up in ExpirySeconds.
    /// </summary>
    private static readonly string[] fieldNames = ["fill", "latencyMin", "latencyMax", "showFailure", "playFailure", "seconds", "revenueMin", "revenueMax", "expirySeconds"];

    /// <summary>
    /// Each minimum in these defaults must stay at or below its maximum, because Checked falls back
    /// on the baseline's pair without testing it. Fields not named here keep the defaults of
    /// TestAdFormatSettings.
    /// </summary>
    public TestAdFormatSettings Interstitial { get; init; } = new() { Fill = 0.9, LatencyMin = 0.6, LatencyMax = 1.6, Seconds = 5, RevenueMin = 0.004, RevenueMax = 0.012 };

    public TestAdFormatSettings Rewarded { get; init; } = new() { Fill = 1.0, LatencyMin = 0.8, LatencyMax = 2.0, Seconds = 12, RevenueMin = 0.008, RevenueMax = 0.02 };

    public TestAdFormatSettings Banner { get; init; } = new() { Fill = 0.95, LatencyMin = 0.3, LatencyMax = 1.0, Seconds = 30, RevenueMin = 0.0002, RevenueMax = 0.001 };

    /// <summary>Shows allowed per placement in one run; a placement not listed is never capped.</summary>
    public IReadOnlyDictionary<string, int> Capping { get; init; } = new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>
    /// Static initialisers run from top to bottom, so a static TestAdSettings placed above
    /// DefaultCreatives would get null here. Record equality compares this list and the Capping
    /// dictionary by reference, so two readings of the same text that lists creatives are not
    /// equal.
    /// </summary>
    public IReadOnlyList<TestAdCreative> Creatives { get; init; } = DefaultCreatives;

    /// <summary>What the network serves when nothing else is known: four painted creatives.</summary>
    public static IReadOnlyList<TestAdCreative> DefaultCreatives { get; } =
    [
        new("bubble-harbour", "Bubble Harbour", "Pop your way round 500 calm little islands", "Play free", new Color(0.22f, 0.55f, 0.93f), new Color(0.45f, 0.86f, 0.95f), TestAdArt.Bubbles),
        new("block-bakery", "Block Bakery", "Stack cakes, fill orders, open your own shop", "Install", new Color(0.96f, 0.55f, 0.36f), new Color(1f, 0.84f, 0.55f), TestAdArt.Blocks),
        new("tiny-greenhouse", "Tiny Greenhouse", "Grow, water and sell the cutest plants", "Get it", new Color(0.3f, 0.66f, 0.42f), new Color(0.78f, 0.93f, 0.6f), TestAdArt.Garden),
        new("comet-courier", "Comet Courier", "Deliver parcels across a sleepy galaxy", "Play now", new Color(0.23f, 0.16f, 0.45f), new Color(0.62f, 0.39f, 0.85f), TestAdArt.Rockets),
    ];

    /// <summary>
    /// With must choose the same property for each format, since WithRemoteValues reads through
    /// this method and writes back through that one. A format without an arm shares the banner's
    /// settings in both.
    /// </summary>
    public TestAdFormatSettings For(TestAdFormat format) => format switch
    {
        TestAdFormat.Interstitial => Interstitial,
        TestAdFormat.Rewarded => Rewarded,
        _ => Banner,
    };

    /// <summary>
    /// Returns a copy with one format replaced; the instance it is called on stays as it was.
    /// </summary>
    public TestAdSettings With(TestAdFormat format, TestAdFormatSettings value) => format switch
    {
        TestAdFormat.Interstitial => this with { Interstitial = value },
        TestAdFormat.Rewarded => this with { Rewarded = value },
        _ => this with { Banner = value },
    };

    /// <summary>
    /// Reads the settings file's text over <paramref name="baseline"/>: every well-formed value
    /// replaces the baseline's, every bad one is reported in <paramref name="problems"/> (with
    /// <paramref name="origin"/>) and leaves the baseline's. False, with the baseline, when the text
    /// is not a JSON object at all.
    /// </summary>
    public static bool TryParse(string? text, string origin, TestAdSettings baseline, out TestAdSettings settings, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(baseline);
        ArgumentNullException.ThrowIfNull(problems);
        // Set before anything can fail, so each path that returns false hands back the baseline.
        settings = baseline;
        if (string.IsNullOrWhiteSpace(text))
        {
            problems.Add($"{origin} is empty");
            return false;
        }

        try
        {
            // The document is disposed on leaving this block, so Read must copy out strings and
            // numbers and keep no JsonElement in the settings.
            using var document = JsonDocument.Parse(text, jsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{origin} is a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
                return false;
            }

            // The assignment happens only once Read has finished. If a string with a lone
            // surrogate throws part-way, the whole text is turned down and settings is still the
            // baseline, though problems keeps the lines already added.
            settings = Read(document.RootElement, origin, baseline, problems);
            return true;
        }
        catch (JsonException e)
        {
            problems.Add($"{origin} is not JSON ({e.Message})");
            return false;
        }
        catch (InvalidOperationException)
        {
            // A "\ud800" escape on its own is valid JSON but not text.
            problems.Add($"{origin} holds an escaped character that is not text (a lone surrogate)");
            return false;
        }
    }

    /// <summary>
    /// The settings with the remote configuration's "TestAds_{format}_{field}" values applied; a
    /// value that is not a number, or is out of range for its field, is reported and skipped.
    /// </summary>
    public TestAdSettings WithRemoteValues(Func<string, string> lookup, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        var result = this;
        foreach (var format in Enum.GetValues<TestAdFormat>())
        {
            var current = result.For(format);
            foreach (var field in fieldNames)
            {
                string key = RemoteKeyPrefix + FormatName(format) + "_" + field;
                string text = lookup(key);
                // Null or empty text means the key is not set, so it is passed over without a
                // report.
                if (string.IsNullOrEmpty(text))
                {
                    continue;
                }

                // The invariant culture makes "0.5" mean the same on every machine, and "0,5" is
                // refused. "NaN" and "Infinity" do parse here; Apply turns them down.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                {
                    problems.Add($"remote value {key} = '{text}' is not a number");
                    continue;
                }

                if (Apply(current, field, value, $"remote value {key}", problems) is { } changed)
                {
                    current = changed;
                }
            }

            // Minimum and maximum are compared only after all fields of the format are in, so both
            // can move together. From 0.6 to 1.6, remote values of 2 and 3 are accepted, although
            // 2 alone would be above the old maximum. If only the minimum of 2 is given, the pair
            // goes back to 0.6 and 1.6 while a changed fill stays.
            result = result.With(format, Checked(current, $"remote values for {FormatName(format)}", result.For(format), problems));
        }

        return result;
    }

    /// <summary>
    /// These names are part of the remote keys, so a changed name makes the lookup ask for
    /// different keys.
    /// </summary>
    public static string FormatName(TestAdFormat format) => format switch
    {
        TestAdFormat.Interstitial => "interstitial",
        TestAdFormat.Rewarded => "rewarded",
        _ => "banner",
    };

    /// <summary>
    /// Each member is read over the result so far, not over the first baseline. A repeated "banner"
    /// therefore adds its fields to those of the earlier one, while a repeated "capping" replaces
    /// it. Unknown names are reported and the rest is still read.
    /// </summary>
    private static TestAdSettings Read(JsonElement root, string origin, TestAdSettings baseline, List<string> problems)
    {
        var result = baseline;
        foreach (var member in root.EnumerateObject())
        {
            string where = $"{origin}: \"{member.Name}\"";
            switch (member.Name)
            {
                case "interstitial":
                    result = result with { Interstitial = ReadFormat(member.Value, where, result.Interstitial, problems) };
                    break;
                case "rewarded":
                    result = result with { Rewarded = ReadFormat(member.Value, where, result.Rewarded, problems) };
                    break;
                case "banner":
                    result = result with { Banner = ReadFormat(member.Value, where, result.Banner, problems) };
                    break;
                case "capping":
                    result = result with { Capping = ReadCapping(member.Value, where, result.Capping, problems) };
                    break;
                case "creatives":
                    result = result with { Creatives = ReadCreatives(member.Value, where, result.Creatives, problems) };
                    break;
                default:
                    problems.Add($"{where} is not a setting of the test-ad network");
                    break;
            }
        }

        return result;
    }

    private static TestAdFormatSettings ReadFormat(JsonElement element, string where, TestAdFormatSettings baseline, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where} must be an object");
            return baseline;
        }

        var current = baseline;
        foreach (var member in element.EnumerateObject())
        {
            string field = $"{where}.{member.Name}";
            // Unknown names have to stop here, because Apply takes any name it doesn't list as
            // expirySeconds.
            if (!fieldNames.Contains(member.Name))
            {
                problems.Add($"{field} is not a field of a format");
                continue;
            }

            // The kind is tested first because TryGetDouble throws on anything but a number. A
            // number in quotes, such as "0.5", is refused here, though remote values do arrive as
            // text.
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetDouble(out double value))
            {
                problems.Add($"{field} must be a number, not {Describe(member.Value)}");
                continue;
            }

            if (Apply(current, member.Name, value, field, problems) is { } changed)
            {
                current = changed;
            }
        }

        return Checked(current, where, baseline, problems);
    }

    /// <summary>
    /// Returns a changed copy, or null when the value is refused and the caller should keep what it
    /// has. It looks at one field only; the order of minimum and maximum is left to Checked.
    /// </summary>
    private static TestAdFormatSettings? Apply(TestAdFormatSettings current, string field, double value, string where, List<string> problems)
    {
        // Must come before the range test: comparisons with NaN are false, so NaN would pass it.
        if (!double.IsFinite(value))
        {
            problems.Add($"{where} = {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return null;
        }

        bool share = field is "fill" or "showFailure" or "playFailure";
        // Chances may be 0 or 1 but nothing outside, seconds must be above 0, and the remaining
        // fields may be 0 or more. A fill of 1.2 is refused, not cut to 1.
        if (value < 0 || (share && value > 1) || (field == "seconds" && value == 0))
        {
            string range = share ? "between 0 and 1" : field == "seconds" ? "above 0" : "0 or more";
            problems.Add($"{where} = {value.ToString(CultureInfo.InvariantCulture)} must be {range}");
            return null;
        }

        // Seconds above 600 are lowered to 600 without a report, so 900 is stored as 600. The last
        // arm stands for expirySeconds and relies on callers passing only names from fieldNames.
        return field switch
        {
            "fill" => current with { Fill = value },
            "latencyMin" => current with { LatencyMin = value },
            "latencyMax" => current with { LatencyMax = value },
            "showFailure" => current with { ShowFailure = value },
            "playFailure" => current with { PlayFailure = value },
            "seconds" => current with { Seconds = Math.Min(value, 600) },
            "revenueMin" => current with { RevenueMin = value },
            "revenueMax" => current with { RevenueMax = value },
            _ => current with { ExpirySeconds = value },
        };
    }

    /// <summary>A pair given the wrong way round (a minimum above its maximum) keeps the earlier pair.</summary>
    private static TestAdFormatSettings Checked(TestAdFormatSettings value, string where, TestAdFormatSettings baseline, List<string> problems)
    {
        // Equal values pass and give a fixed latency. Otherwise both go back together, so the
        // result never mixes a new minimum with an old maximum: 3 and 2 read over 0.6 and 1.6
        // leave 0.6 and 1.6.
        if (value.LatencyMin > value.LatencyMax)
        {
            problems.Add($"{where}: latencyMin {value.LatencyMin.ToString(CultureInfo.InvariantCulture)} is above latencyMax {value.LatencyMax.ToString(CultureInfo.InvariantCulture)}");
            value = value with { LatencyMin = baseline.LatencyMin, LatencyMax = baseline.LatencyMax };
        }

        // Tested apart from latency, so a wrong latency pair doesn't cost a good revenue pair.
        if (value.RevenueMin > value.RevenueMax)
        {
            problems.Add($"{where}: revenueMin {value.RevenueMin.ToString(CultureInfo.InvariantCulture)} is above revenueMax {value.RevenueMax.ToString(CultureInfo.InvariantCulture)}");
            value = value with { RevenueMin = baseline.RevenueMin, RevenueMax = baseline.RevenueMax };
        }

        return value;
    }

    private static IReadOnlyDictionary<string, int> ReadCapping(JsonElement element, string where, IReadOnlyDictionary<string, int> baseline, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where} must be an object of placement names and show counts");
            return baseline;
        }

        // Starts empty, so the object replaces the baseline's caps and doesn't add to them: an
        // empty object lifts them all. The baseline is kept only when the value isn't an object.
        var capping = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            // TryGetInt32 refuses fractions such as 2.5 and numbers too large for an int. A count
            // of 0 is accepted. If a placement is listed twice, the last valid count wins.
            if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int shows) && shows >= 0)
            {
                capping[member.Name] = shows;
            }
            else
            {
                problems.Add($"{where}.{member.Name} must be a whole number of shows, 0 or more");
            }
        }

        return capping;
    }

    /// <summary>
    /// A list with at least one usable creative replaces the baseline's list and keeps the order of
    /// the text. A list with none falls back on the baseline, or on DefaultCreatives if that is
    /// empty too, so the result always holds a creative.
    /// </summary>
    private static IReadOnlyList<TestAdCreative> ReadCreatives(JsonElement element, string where, IReadOnlyList<TestAdCreative> baseline, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{where} must be a list");
            return baseline;
        }

        var creatives = new List<TestAdCreative>();
        int index = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (ReadCreative(item, $"{where}[{index}]", problems) is { } creative)
            {
                creatives.Add(creative);
            }

            // Counts items that were left out as well, so the number in a problem is the position
            // in the text: a bad second item is reported as [1].
            index++;
        }

        if (creatives.Count == 0)
        {
            problems.Add($"{where} holds no usable creative; the painted ones are served");
            return baseline.Count > 0 ? baseline : DefaultCreatives;
        }

        return creatives;
    }

    /// <summary>
    /// Only a missing id or title drops the creative, by returning null. Problems in the other
    /// fields are reported and a default takes their place.
    /// </summary>
    private static TestAdCreative? ReadCreative(JsonElement item, string where, List<string> problems)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where} must be an object");
            return null;
        }

        // Reads an optional text. Missing and null both give null silently, while another kind
        // gives null and a report, so a numeric id adds two problems: one here and one for the
        // missing id.
        string? Text(string name, int maxLength)
        {
            if (!item.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                problems.Add($"{where}.{name} must be text");
                return null;
            }

            // Trimming comes before the length test, so outer spaces don't use up the limit.
            // Longer text is cut without a report: a title of 45 characters keeps its first 40.
            var text = value.GetString()!.Trim();
            return text.Length > maxLength ? text[..maxLength] : text;
        }

        var id = Text("id", 64);
        var title = Text("title", 40);
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(title))
        {
            problems.Add($"{where} needs an \"id\" and a \"title\"; it is left out");
            return null;
        }

        var art = TestAdArt.Bubbles;
        if (Text("art", 16) is { } artName && !Enum.TryParse(artName, ignoreCase: true, out art))
        {
            problems.Add($"{where}.art '{artName}' is not one of {string.Join(", ", Enum.GetNames<TestAdArt>().Select(n => n.ToLowerInvariant()))}");
            // A failed TryParse has overwritten art with the enum's zero value, so the default has
            // to be set again.
            art = TestAdArt.Bubbles;
        }

        var top = new Color(0.3f, 0.45f, 0.85f);
        var bottom = new Color(0.6f, 0.8f, 0.95f);
        if (item.TryGetProperty("colors", out var colors))
        {
            // The kind and the length are tested before indexing, since both GetArrayLength and
            // the indexer throw when they don't fit. The first colour is the top one. Both must
            // parse before either is used, so a half-valid pair leaves both defaults.
            if (colors.ValueKind == JsonValueKind.Array && colors.GetArrayLength() == 2
                && colors[0].ValueKind == JsonValueKind.String && Color.TryParseHex(colors[0].GetString(), out var first)
                && colors[1].ValueKind == JsonValueKind.String && Color.TryParseHex(colors[1].GetString(), out var second))
            {
                top = first;
                bottom = second;
            }
            else
            {
                problems.Add($"{where}.colors must be two colours written \"#rrggbb\"");
            }
        }

        // Null means the creative serves every format. That is the result when "formats" is
        // missing, which is not reported, and when it yields no valid entry, which is.
        List<TestAdFormat>? formats = null;
        if (item.TryGetProperty("formats", out var list))
        {
            formats = [];
            if (list.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in list.EnumerateArray())
                {
                    // TryParse also accepts digits, so "99" would pass as a format without the
                    // IsDefined test. Upper and lower case are treated alike.
                    if (entry.ValueKind == JsonValueKind.String && Enum.TryParse<TestAdFormat>(entry.GetString(), ignoreCase: true, out var format) && Enum.IsDefined(format))
                    {
                        formats.Add(format);
                    }
                    else
                    {
                        problems.Add($"{where}.formats holds {Describe(entry)}, not \"rewarded\", \"interstitial\" or \"banner\"");
                    }
                }
            }

            // An empty list would match no format, so it is turned back into null. For ["video"]
            // this adds a second problem after the one for the entry itself.
            if (formats.Count == 0)
            {
                problems.Add($"{where}.formats must list one format or more; the creative serves every format");
                formats = null;
            }
        }

        // The fallbacks of tagline and action apply to null only: an action given as empty text
        // stays empty and doesn't become "Install". Image and video treat empty or blank text as
        // not given.
        return new TestAdCreative(id, title, Text("tagline", 80) ?? string.Empty, Text("action", 16) ?? "Install", top, bottom, art, NullIfEmpty(Text("image", 260)), NullIfEmpty(Text("video", 260)), formats);
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>
    /// Words a wrong value for a problem line: texts are quoted, and for other kinds only the kind
    /// is named, such as "number" or "null".
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text '{value.GetString()}'",
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };
}
