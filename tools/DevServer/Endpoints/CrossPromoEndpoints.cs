using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BeadBench.DevServer;

/// <summary>
/// The publisher's cross-promotion service:
/// <list type="bullet">
/// <item>GET /crosspromo/feed: the feed of promoted apps, "crosspromo/feed.json" as it stands (sent
/// unchecked, so a broken feed can be tried). Its addresses point at this server: the creatives
/// under /creatives, clicks and impressions below.</item>
/// <item>GET /crosspromo/click/{app}: counts a click and answers 302 to the app's store link from
/// "crosspromo/store-links.json" (also unchecked: a developer may try a javascript: link there).</item>
/// <item>GET /crosspromo/impression/{app}: counts an impression; 204.</item>
/// <item>GET /crosspromo/stats: clicks and impressions counted per app since the server started,
/// and the latest of them in order; DELETE /crosspromo/stats starts the count again.</item>
/// </list>
/// A fresh data folder gets the feed the game ships, its addresses moved to this server.
/// </summary>
public sealed class CrossPromoEndpoints : IEndpointGroup
{
    public const string FeedFile = "crosspromo/feed.json";
    public const string StoreLinksFile = "crosspromo/store-links.json";

    /// <summary>
    /// Where the game's shipped feed and creatives are copied beside the executable; apart from the
    /// assets group's "defaults", which is copied into the data folder as it stands.
    /// </summary>
    public const string DefaultsFolder = "crosspromo-defaults";

    private const int KeptEvents = 500;

    private readonly ConcurrentDictionary<string, int> clicks = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> impressions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<StatEvent> events = new();

    public string Name => "crosspromo";

    /// <summary>Relative, with '/' between plain names: nothing that could reach another folder.</summary>
    public static bool IsPlainPath(string path) =>
        path.Length > 0 && !path.Contains('\\') && !path.Contains(':') && !path.StartsWith('/')
        && path.Split('/').All(segment => segment.Length > 0 && segment is not "." and not "..");

    /// <summary>Copies the shipped creatives into <paramref name="folder"/>, leaving files already there alone.</summary>
    public static void CopyDefaults(DevServerData data, string folder)
    {
        var defaults = Path.Combine(AppContext.BaseDirectory, DefaultsFolder);
        if (!Directory.Exists(defaults))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(defaults, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(defaults, file);
            if (relative == "feed.json")
            {
                continue;
            }

            var target = data.PathOf(Path.Combine(folder, relative));
            if (!File.Exists(target))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public void PrepareData(DevServerData data)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, DefaultsFolder, "feed.json");
        if (File.Exists(data.PathOf(FeedFile)) || !File.Exists(shipped))
        {
            data.EnsureFile(FeedFile, """{ "apps": [] }""" + "\n");
            data.EnsureFile(StoreLinksFile, "{}\n");
            return;
        }

        var (feed, links) = ServerFeed(File.ReadAllText(shipped));
        data.EnsureFile(FeedFile, feed);
        data.EnsureFile(StoreLinksFile, links);
    }

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        group.MapGet("/feed", () => data.ReadBytes(FeedFile) is { } bytes
            ? Results.Bytes(bytes, "application/json")
            : Results.NotFound($"{FeedFile} is missing from {data.Folder}\n"));

        group.MapGet("/click/{app}", (string app) =>
        {
            var link = StoreLink(data, app);
            if (link is null)
            {
                return Results.NotFound($"{StoreLinksFile} has no store link for '{app}'\n");
            }

            Count(clicks, "click", app);
            return Results.Redirect(link, permanent: false);
        });

        group.MapGet("/impression/{app}", (string app) =>
        {
            Count(impressions, "impression", app);
            return Results.NoContent();
        });

        group.MapGet("/stats", () => Results.Json(new
        {
            clicks = new SortedDictionary<string, int>(clicks, StringComparer.Ordinal),
            impressions = new SortedDictionary<string, int>(impressions, StringComparer.Ordinal),
            events = events.ToArray(),
        }));

        group.MapDelete("/stats", () =>
        {
            clicks.Clear();
            impressions.Clear();
            events.Clear();
            return Results.NoContent();
        });
    }

    /// <summary>The shipped feed with its files under /creatives and its clicks and impressions through this server, and the store links it named.</summary>
    internal static (string Feed, string StoreLinks) ServerFeed(string shippedFeed)
    {
        var feed = JsonNode.Parse(shippedFeed, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var links = new JsonObject();
        foreach (var app in feed["apps"]!.AsArray().OfType<JsonObject>())
        {
            var id = (string)app["id"]!;
            app["host"] = "/creatives/" + (string)app["host"]!;
            foreach (var (role, value) in app["content"]!.AsObject().ToList())
            {
                app["content"]![role] = "/creatives/" + (string)value!;
            }

            if (app["click"] is JsonValue click)
            {
                links[id] = (string)click!;
            }

            app["click"] = "/crosspromo/click/" + Uri.EscapeDataString(id);
            app["impression"] = "/crosspromo/impression/" + Uri.EscapeDataString(id);
        }

        var indented = new JsonSerializerOptions { WriteIndented = true };
        return (feed.ToJsonString(indented) + "\n", links.ToJsonString(indented) + "\n");
    }

    private static string? StoreLink(DevServerData data, string app)
    {
        if (data.ReadBytes(StoreLinksFile) is not { } bytes)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(app, out var link)
                && link.ValueKind == JsonValueKind.String
                ? link.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine($"DevServer: {StoreLinksFile} is not valid JSON ({e.Message}); no click is redirected.");
            return null;
        }
    }

    private void Count(ConcurrentDictionary<string, int> counts, string kind, string app)
    {
        counts.AddOrUpdate(app, 1, static (_, n) => n + 1);
        events.Enqueue(new StatEvent(kind, app, DateTimeOffset.UtcNow));
        while (events.Count > KeptEvents && events.TryDequeue(out _))
        {
        }
    }

    private sealed record StatEvent(string kind, string app, DateTimeOffset at);
}
