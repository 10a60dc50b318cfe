/*
 * Builds the plist text a test run starts from. The shipped file is loaded into a key-to-text map,
 * the changes are laid over it in order, so a repeated key keeps its last value, and the result is
 * written out again as XML.
 */
using System.Security;
using System.Text;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>Local configurations for tests: the shipped one with some values changed (null removes a key).</summary>
internal static class Plists
{
    public static string Shipped(params (string Key, string? Value)[] changes)
    {
        var shipped = LocalConfiguration.Load(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Android", "AndroidConfiguration.plist"))!;
        // Typed values become invariant text here, and each one is written back as a string
        // element.
        var values = shipped.Values.ToDictionary(pair => pair.Key, pair => (string?)Convert.ToString(pair.Value, System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (key, value) in changes)
        {
            values[key] = value;
        }

        var text = new StringBuilder("""<?xml version="1.0" encoding="UTF-8"?><plist version="1.0"><dict>""");
        foreach (var (key, value) in values)
        {
            // A null value leaves the key out altogether, unlike an empty string, which would be
            // written.
            if (value is not null)
            {
                text.Append("<key>").Append(SecurityElement.Escape(key)).Append("</key><string>").Append(SecurityElement.Escape(value)).Append("</string>");
            }
        }

        return text.Append("</dict></plist>").ToString();
    }
}
