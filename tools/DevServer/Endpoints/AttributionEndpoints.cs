namespace BeadBench.DevServer;

/// <summary>
/// GET /attribution/conversion?app_id=...&amp;device_id=...: the attribution SDK's conversion data
/// for an install, served as it stands in "attribution.json" in the data folder. The default is an
/// organic install; a paid one is
/// <c>{"af_status": "Non-organic", "media_source": "devserver_network", "campaign": "spring_sale"}</c>.
/// </summary>
public sealed class AttributionEndpoints : IEndpointGroup
{
    public const string FileName = "attribution.json";

    public const string DefaultContent = """
        {
          "af_status": "Organic",
          "af_message": "organic install",
          "is_first_launch": "true"
        }

        """;

    public string Name => "attribution";

    public void PrepareData(DevServerData data) => data.EnsureFile(FileName, DefaultContent);

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        group.MapGet("/conversion", () => data.ReadBytes(FileName) is { } bytes
            ? Results.Bytes(bytes, "application/json")
            : Results.NotFound($"{FileName} is missing from {data.Folder}\n"));
    }
}
