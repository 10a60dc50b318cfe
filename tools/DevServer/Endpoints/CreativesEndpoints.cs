namespace BeadBench.DevServer;

/// <summary>
/// GET /creatives/{path}: the cross-promotion creatives (host documents and content pictures or
/// videos) from the "creatives" folder of the data folder, which starts with the game's own four
/// promoted apps. A group of its own, so its fault modes (slow, 500, cut short...) break the
/// creatives while the feed still answers.
/// </summary>
public sealed class CreativesEndpoints : IEndpointGroup
{
    public const string Folder = "creatives";

    public string Name => "creatives";

    public void PrepareData(DevServerData data)
    {
        Directory.CreateDirectory(data.PathOf(Folder));
        CrossPromoEndpoints.CopyDefaults(data, Folder);
    }

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        group.MapGet("/{**path}", (string? path) =>
        {
            if (string.IsNullOrEmpty(path) || !CrossPromoEndpoints.IsPlainPath(path))
            {
                return Results.BadRequest($"'{path}' is not a path inside {Folder}\n");
            }

            var full = data.PathOf(Path.Combine(Folder, path));
            // Sent from memory, not as a file: the fault modes buffer the body to cut it short.
            return File.Exists(full)
                ? Results.Bytes(File.ReadAllBytes(full), AssetsEndpoints.ContentTypeOf(path))
                : Results.NotFound($"{path} is not in {data.PathOf(Folder)}\n");
        });
    }
}
