using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using BeadBench.DevServer.Impressions;

namespace BeadBench.DevServer;

/// <summary>
/// The impression server: POST /send-data/v1 (impressions mediated by MoPub) and
/// POST /send-data/ironsource/v1 (every other mediation) take one impression record, a JSON
/// object, per request, store it and answer <c>{"status": "ok"}</c>. A record whose
/// "impression_id" is already held is a resend (the device crashed between this answer and its own
/// removal of the record): it is dropped and still answered ok. A body that is not a JSON object
/// is answered 200 with status "error", which tells the device not to send it again.
/// <para>
/// Records go to SQLite ("impressions.db" in the data folder), or to PostgreSQL when the server
/// runs with <c>--db</c>. <c>GET /impressions</c> returns the stored records as a JSON array in
/// arrival order; the index page lists them per network with each install's lifetime revenue.
/// </para>
/// </summary>
public sealed class ImpressionEndpoints : IReportingEndpointGroup, IAsyncDisposable
{
    public const int MaxBodyBytes = 64 * 1024;
    public const string PrimaryNetwork = "MoPub";
    public const string SecondaryNetwork = "IronSource";

    private IImpressionStore? store;

    public string Name => "send-data";

    public IImpressionStore Store => store ?? throw new InvalidOperationException("The impression store opens when the server starts.");

    public void PrepareData(DevServerData data)
    {
        store = data.DatabaseConnection is { Length: > 0 } connection
            ? new PostgresImpressionStore(connection)
            : new SqliteImpressionStore(data.PathOf(SqliteImpressionStore.FileName));
        store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
    }

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        group.MapPost("/v1", (HttpContext context, CancellationToken cancellation) => ReceiveAsync(context, PrimaryNetwork, cancellation));
        group.MapPost("/ironsource/v1", (HttpContext context, CancellationToken cancellation) => ReceiveAsync(context, SecondaryNetwork, cancellation));
    }

    public void MapReports(IEndpointRouteBuilder app) =>
        app.MapGet("/impressions", async (CancellationToken cancellation) =>
        {
            var list = await Store.ListAsync(cancellation);
            var json = new StringBuilder("[");
            for (int i = 0; i < list.Count; i++)
            {
                // Each record was checked to be one JSON object when it arrived.
                json.Append(i == 0 ? "\n" : ",\n").Append(list[i].Record);
            }

            return Results.Text(json.Append("\n]\n").ToString(), "application/json", Encoding.UTF8);
        });

    public async Task<string> IndexSectionAsync(CancellationToken cancellation)
    {
        var list = await Store.ListAsync(cancellation);
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<h2>Impressions</h2><p>{list.Count} received, kept in {Encode(Store.Description)}. <a href=\"/impressions\">All records (JSON)</a></p>");
        html.Append("<table><tr><th>network</th><th>impressions</th><th>revenue</th><th>installs</th></tr>");
        foreach (var network in list.GroupBy(i => i.Network).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(network.Key)}</td><td>{network.Count()}</td><td>{Money(network.Sum(i => i.Revenue ?? 0))}</td><td>{network.Select(i => i.InstallId).Distinct().Count()}</td></tr>");
        }

        html.Append("</table><h3>Lifetime revenue per install</h3><table><tr><th>install (attribution id)</th><th>impressions</th><th>lifetime revenue</th><th>last seen</th></tr>");
        foreach (var install in list.GroupBy(i => i.InstallId ?? "(none)").OrderByDescending(g => g.Sum(i => i.Revenue ?? 0)))
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(install.Key)}</td><td>{install.Count()}</td><td>{Money(install.Sum(i => i.Revenue ?? 0))}</td><td>{install.Max(i => i.ReceivedAt):u}</td></tr>");
        }

        return html.Append("</table>").ToString();
    }

    public async ValueTask DisposeAsync()
    {
        if (store is not null)
        {
            await store.DisposeAsync();
        }
    }

    /// <summary>Reads what the server needs from a record: its impression id, the install and the revenue.</summary>
    public static bool TryRead(string body, string network, out ReceivedImpression? impression, out string? problem)
    {
        impression = null;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the record is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }

            impression = new ReceivedImpression(Text(root, "impression_id"), network, Text(root, "appsflyer_id"), Revenue(root), body);
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "the record is not JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            problem = "the record holds text that is not valid (half of a surrogate pair)";
            return false;
        }
    }

    private async Task<IResult> ReceiveAsync(HttpContext context, string network, CancellationToken cancellation)
    {
        var body = await ReadBodyAsync(context.Request, cancellation);
        if (body is null)
        {
            return Error($"the record is longer than {MaxBodyBytes} bytes or not UTF-8 text");
        }

        if (!TryRead(body, network, out var impression, out var problem))
        {
            return Error(problem!);
        }

        bool added = await Store.AddAsync(impression!, cancellation);
        if (!added)
        {
            context.Items[FaultMiddleware.OutcomeItem] = "200 (resend of an impression already held, dropped)";
        }

        return Results.Json(new { status = "ok" });
    }

    private static IResult Error(string message) => Results.Json(new { status = "error", message });

    private static async Task<string?> ReadBodyAsync(HttpRequest request, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellation)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    // The mediation SDKs name the revenue differently: "publisher_revenue" (MoPub) or "revenue".
    private static double? Revenue(JsonElement root)
    {
        foreach (var name in (string[])["publisher_revenue", "revenue"])
        {
            if (!root.TryGetProperty(name, out var value))
            {
                continue;
            }

            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number) && double.IsFinite(number))
            {
                return number;
            }

            if (value.ValueKind == JsonValueKind.String
                && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) && double.IsFinite(parsed))
            {
                return parsed;
            }
        }

        return null;
    }

    private static string Money(double amount) => amount.ToString("0.######", CultureInfo.InvariantCulture);

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
