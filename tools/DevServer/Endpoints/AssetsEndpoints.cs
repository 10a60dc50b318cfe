using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace BeadBench.DevServer;

/// <summary>
/// Remote assets for the game's assets service, from two folders of the data folder:
/// "assets/resources" (configured resources, such as the pet pack "petpack.bundle") and
/// "assets/temp" (files fetched by address, such as cross-promotion creatives).
/// <list type="bullet">
/// <item>GET /assets/resources and GET /assets/temp: the folder's index, one entry per file with
/// its path, version, size and content type.</item>
/// <item>GET /assets/resources/{path} and GET /assets/temp/{path}: the file, with its content type,
/// length and an "X-Asset-Version" header.</item>
/// </list>
/// A file's version is the one "assets/versions.json" gives it, else, for a bundle, the version in
/// its own manifest, else 1. At first start the folder gets the newest pet pack.
/// </summary>
public sealed class AssetsEndpoints : IEndpointGroup
{
    public const string ResourcesFolder = "assets/resources";

    public const string TemporaryFolder = "assets/temp";

    public const string VersionsFile = "assets/versions.json";

    public const string VersionHeader = "X-Asset-Version";

    /// <summary>Files the server starts with, shipped beside its executable under this folder.</summary>
    public const string DefaultsFolder = "defaults";

    public const string DefaultVersions = """
        {
          "resources": {},
          "temp": {}
        }

        """;

    public string Name => "assets";

    public void PrepareData(DevServerData data)
    {
        data.EnsureFile(VersionsFile, DefaultVersions);
        Directory.CreateDirectory(data.PathOf(ResourcesFolder));
        Directory.CreateDirectory(data.PathOf(TemporaryFolder));
        var defaults = Path.Combine(AppContext.BaseDirectory, DefaultsFolder);
        if (!Directory.Exists(defaults))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(defaults, "*", SearchOption.AllDirectories))
        {
            var target = data.PathOf(Path.GetRelativePath(defaults, file));
            if (!File.Exists(target))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        foreach (var (route, folder, key) in new[] { ("/resources", ResourcesFolder, "resources"), ("/temp", TemporaryFolder, "temp") })
        {
            // The catch-all also matches the folder itself, with or without the closing slash.
            group.MapGet(route + "/{**path}", (string? path, HttpContext context) =>
                string.IsNullOrEmpty(path) ? Index(data, folder, key) : Serve(data, folder, key, path, context));
        }
    }

    /// <summary>The content type a file server sends for a file of this name.</summary>
    public static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".bundle" or ".zip" => "application/zip",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".mp4" => "video/mp4",
        ".html" or ".htm" => "text/html",
        ".json" => "application/json",
        ".txt" or ".pet" => "text/plain",
        _ => "application/octet-stream",
    };

    private static IResult Index(DevServerData data, string folder, string key)
    {
        var root = data.PathOf(folder);
        var versions = ReadVersions(data, key);
        var files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .Select(path =>
                {
                    var full = Path.Combine(root, path);
                    return new IndexEntry(path, VersionOf(full, path, versions), new FileInfo(full).Length, ContentTypeOf(path));
                })
                .ToList()
            : [];
        return Results.Json(new { files });
    }

    private static IResult Serve(DevServerData data, string folder, string key, string path, HttpContext context)
    {
        if (!IsPlainPath(path))
        {
            return Results.BadRequest($"'{path}' is not a path inside {folder}\n");
        }

        var full = data.PathOf(Path.Combine(folder, path));
        if (!File.Exists(full))
        {
            return Results.NotFound($"{path} is not in {Path.Combine(data.Folder, folder)}\n");
        }

        context.Response.Headers[VersionHeader] = VersionOf(full, path, ReadVersions(data, key)).ToString(CultureInfo.InvariantCulture);
        // Sent from memory rather than as a file: the fault modes buffer the body to cut it short,
        // and a file sent straight to the socket would slip past them.
        return Results.Bytes(File.ReadAllBytes(full), ContentTypeOf(path));
    }

    /// <summary>Relative, with '/' between plain names: nothing that could reach another folder.</summary>
    private static bool IsPlainPath(string path) =>
        path.Length > 0 && !path.Contains('\\') && !path.Contains(':') && !path.StartsWith('/')
        && path.Split('/').All(segment => segment.Length > 0 && segment is not "." and not "..");

    private static uint VersionOf(string fullPath, string path, IReadOnlyDictionary<string, uint> versions)
    {
        if (versions.TryGetValue(path, out var version))
        {
            return version;
        }

        return ContentTypeOf(path) == "application/zip" && ManifestVersion(fullPath) is { } own ? own : 1;
    }

    /// <summary>The "version" in a bundle's manifest.json; null when the file is not a readable bundle.</summary>
    private static uint? ManifestVersion(string fullPath)
    {
        try
        {
            using var archive = ZipFile.OpenRead(fullPath);
            var entry = archive.GetEntry("manifest.json");
            if (entry is null || entry.Length > 64 * 1024)
            {
                return null;
            }

            using var stream = entry.Open();
            using var manifest = JsonDocument.Parse(stream);
            return manifest.RootElement.TryGetProperty("version", out var value) && value.TryGetUInt32(out var version) ? version : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The versions the developer set for one folder; a broken file sets none (and says so).</summary>
    private static Dictionary<string, uint> ReadVersions(DevServerData data, string key)
    {
        var versions = new Dictionary<string, uint>(StringComparer.Ordinal);
        if (data.ReadBytes(VersionsFile) is not { } bytes)
        {
            return versions;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(key, out var section)
                && section.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in section.EnumerateObject())
                {
                    if (member.Value.TryGetUInt32(out var version))
                    {
                        versions[member.Name] = version;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine($"DevServer: {VersionsFile} is not valid JSON ({e.Message}); files are served with their own versions.");
        }

        return versions;
    }

    private sealed record IndexEntry(string path, uint version, long size, string contentType);
}
