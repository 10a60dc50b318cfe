namespace BeadBench.DevServer;

/// <summary>
/// GET /remote-config: the remote configuration, a JSON object of text values, served exactly as
/// it stands in "remote-config.json" in the data folder. The file is sent unchecked on purpose, so
/// a developer can try the game on a broken answer by breaking the file.
/// </summary>
public sealed class RemoteConfigEndpoints : IEndpointGroup
{
    public const string FileName = "remote-config.json";

    public const string DefaultContent = """
        {
          "ads_mediation": "MP",
          "ZTSDK_SHOW_IDFA_POPUP": "TRUE",
          "BannerRefreshTime": "20",
          "VrelBannerInterval": "0"
        }

        """;

    public string Name => "remote-config";

    public void PrepareData(DevServerData data) => data.EnsureFile(FileName, DefaultContent);

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        group.MapGet("/", () => data.ReadBytes(FileName) is { } bytes
            ? Results.Bytes(bytes, "application/json")
            : Results.NotFound($"{FileName} is missing from {data.Folder}\n"));
    }
}
