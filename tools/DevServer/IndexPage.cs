/*
 * Builds the index page as one string in memory: the data folder, a table with a row per endpoint
 * group, then the sections of the groups that report. The fault names arrive ready to show, keyed
 * by group name.
 */
using System.Net;
using System.Text;

namespace BeadBench.DevServer;

/// <summary>The index page: the endpoint groups, the faults in force and each reporting group's section.</summary>
internal static class IndexPage
{
    private const string Style = """
        body { font-family: system-ui, sans-serif; margin: 2em; color: #333; background: #fdf8f3; }
        h1 { color: #b0577a; } h2 { margin-top: 1.6em; color: #6a4c93; }
        table { border-collapse: collapse; margin: .6em 0; background: #fff; border-radius: 8px; overflow: hidden; }
        th, td { padding: .35em .9em; text-align: left; border-bottom: 1px solid #eee; font-variant-numeric: tabular-nums; }
        th { background: #f3e8f7; } code { background: #f1f1f1; padding: 0 .3em; border-radius: 4px; }
        """;

    public static async Task<string> RenderAsync(IReadOnlyList<IEndpointGroup> groups, IReadOnlyDictionary<string, string> faults, DevServerData data, CancellationToken cancellation)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>BeadBench DevServer</title><style>").Append(Style).Append("</style></head><body>");
        // The folder path is encoded because it may hold characters such as an ampersand that HTML
        // would read as markup.
        html.Append("<h1>BeadBench DevServer</h1><p>Data folder <code>").Append(WebUtility.HtmlEncode(data.Folder)).Append("</code></p>");
        html.Append("<h2>Endpoint groups</h2><table><tr><th>group</th><th>fault mode</th></tr>");
        foreach (var group in groups)
        {
            // FaultRegistry drops a group's entry when its mode is set to None, so a missing key
            // means that no fault is in force.
            var mode = faults.TryGetValue(group.Name, out var fault) ? fault : "none";
            html.Append("<tr><td><code>/").Append(WebUtility.HtmlEncode(group.Name)).Append("</code></td><td>").Append(WebUtility.HtmlEncode(mode)).Append("</td></tr>");
        }

        html.Append("</table>");
        foreach (var group in groups.OfType<IReportingEndpointGroup>())
        {
            // Added without encoding because it is already HTML; each group must encode its own
            // text. Sections are awaited one by one in list order, and one that throws fails the
            // whole page.
            html.Append(await group.IndexSectionAsync(cancellation));
        }

        return html.Append("</body></html>").ToString();
    }
}
