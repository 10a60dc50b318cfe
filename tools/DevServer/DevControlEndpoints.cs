/*
 * Adds the index page and the routes that read, set and clear faults while the server runs. The
 * handlers share the FaultRegistry passed to Map, and each change answers with a fresh snapshot
 * from FaultList, so the caller sees the state that results. The routes are mapped straight on the
 * app and not inside an endpoint group, so they carry no group metadata.
 */
using System.Globalization;

namespace BeadBench.DevServer;

/// <summary>The index ("/") and the fault controls under "/_dev/faults". They never misbehave themselves.</summary>
internal static class DevControlEndpoints
{
    public static void Map(WebApplication app, IReadOnlyList<IEndpointGroup> groups, FaultRegistry faults, DevServerData data)
    {
        // A browser gets the page; a client that asks for JSON gets the same facts as an object.
        app.MapGet("/", async (HttpContext context, CancellationToken cancellation) =>
        {
            if (WantsJson(context.Request))
            {
                return Results.Json(new
                {
                    server = "BeadBench DevServer",
                    data = data.Folder,
                    groups = groups.Select(g => g.Name),
                    faults = FaultList(faults),
                });
            }

            return Results.Content(await IndexPage.RenderAsync(groups, FaultList(faults), data, cancellation), "text/html; charset=utf-8");
        });

        app.MapGet("/_dev/faults", () => Results.Json(FaultList(faults)));

        app.MapPut("/_dev/faults/{group}", (string group, string? mode, double? seconds) =>
        {
            // The group, mode and seconds are all checked before Set is called, so a refused
            // request leaves the current faults as they were. The name must match exactly,
            // including case.
            if (!groups.Any(g => g.Name == group))
            {
                return Results.NotFound($"no endpoint group '{group}'; groups: {string.Join(", ", groups.Select(g => g.Name))}\n");
            }

            if (!FaultRule.TryParseMode(mode, out var parsed))
            {
                return Results.BadRequest($"mode must be none, slow, 500, cut-short, no-answer, reset, not-ok or unreadable, not '{mode}'\n");
            }

            // A missing value matches neither pattern and passes.
            if (seconds is < 0 or > 3600)
            {
                return Results.BadRequest("seconds must be from 0 to 3600\n");
            }

            // An omitted delay goes on as null, which keeps it distinct from an explicit 0.
            faults.Set(group, parsed, seconds is { } s ? TimeSpan.FromSeconds(s) : null);
            return Results.Json(FaultList(faults));
        });

        app.MapDelete("/_dev/faults", () =>
        {
            faults.Clear();
            return Results.Json(FaultList(faults));
        });
    }

    private static bool WantsJson(HttpRequest request)
    {
        var accept = request.Headers.Accept.ToString();
        return accept.Contains("application/json", StringComparison.OrdinalIgnoreCase) && !accept.Contains("text/html", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Only slow mode shows its delay: 2.5 seconds reads "slow 2.5s", with a point whatever the
    /// machine's culture.
    /// </summary>
    private static Dictionary<string, string> FaultList(FaultRegistry faults) =>
        faults.Snapshot().ToDictionary(
            pair => pair.Key,
            pair => pair.Value.Mode == FaultMode.Slow
                ? $"slow {pair.Value.Delay.TotalSeconds.ToString(CultureInfo.InvariantCulture)}s"
                : FaultRule.NameOf(pair.Value.Mode));
}
