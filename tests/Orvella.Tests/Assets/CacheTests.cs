/*
 * Exercises the file cache kept below the persistent data folder, from the naming of paths to
 * reading, listing, moving and deleting cached files. A cached item is a data file plus a .meta
 * JSON file that holds its version, MIME type and extension, and the tests check that the two are
 * treated as a pair. Write places raw files through TempFolder, and Cache is then given the same
 * relative paths, so both must resolve to the same root. Tests that need a valid pair write the
 * data file first and the meta file after it.
 */
using BeadBench.Engine;
using Orvella.Assets;
using Orvella.Assets.Config;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.Assets;

public sealed class CacheTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConsoleScope console = new();

    public void Dispose()
    {
        console.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void CachePathsFollowTheResourceAndTheAddress()
    {
        var logo = new AssetsResource { identifier = "logo" };
        // The default variant adds no path segment of its own, while a named one such as "hd"
        // becomes a child of the resource's path.
        Assert.Equal("AssetBundles/logo", AssetsUtility.GetVariantCachePath(logo, logo.defaultVariant));
        Assert.Equal("AssetBundles/logo/hd", AssetsUtility.GetVariantCachePath(logo, new AssetsResourceVariant { identifier = "hd" }));
        Assert.Equal("AssetBundles/packs/pet.bundle", AssetsUtility.GetFilePathInCache("/\\packs/pet.bundle"));
        // Slashes on both sides of the join collapse into exactly one.
        Assert.Equal("http://host/assets/pet.bundle", AssetsUtility.CombineUri("http://host/assets//", "//pet.bundle"));
        Assert.Equal("Server url cannot be empty.", Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri("", "a")).Message);

        var url = "https://cdn.example/creatives/clip.mp4?sig=secret";
        // Widened to long before Abs, because Math.Abs on an int throws for int.MinValue, which is
        // a possible hash. The hash covers the whole address, while the readable part, "clip",
        // leaves out the query and the extension.
        var hash = Math.Abs((long)AssetsUtility.GetStableHash(url));
        Assert.Equal($"Temp/clip_{hash}", AssetsUtility.GetTemporaryCachePathForUrl(url, out var none));
        Assert.Null(none);

        // The hash is part of every cached file's name, so it must never change between runs.
        Assert.Equal(unchecked((int)0x811C9DC5), AssetsUtility.GetStableHash(""));
        // Both values agree with 32-bit FNV-1a: the empty text gives the starting value, and "a"
        // gives that value XOR 0x61, times the prime 0x01000193, cut to 32 bits. The unchecked
        // casts are needed because the constants exceed int.MaxValue.
        Assert.Equal(unchecked((int)0xE40C292C), AssetsUtility.GetStableHash("a"));

        // Whatever an address holds, its file stays one name inside Temp.
        var hostile = AssetsUtility.GetTemporaryBasePath("http://x/a\\..\\..\\settings:json.png");
        // The pattern allows dots but no slash or backslash after "Temp/", so ".." can survive
        // only as ordinary characters in a file name.
        Assert.Matches(@"^Temp/[A-Za-z0-9._-]+_\d+$", hostile);
        Assert.DoesNotContain("..\\", hostile, StringComparison.Ordinal);
    }

    [Fact]
    public void AMetaFileRoundTripsAndIsRefusedForAMissingFile()
    {
        Write("AssetBundles/logo", "bytes");

        Cache.CreateFileMeta("AssetBundles/logo", 4, "image/png", "");

        var json = File.ReadAllText(folder.Persistent("AssetBundles/logo.meta"));
        // Compares the exact text, so renaming or reordering a field of the metadata fails here
        // even if the file could still be read back.
        Assert.Equal("{\"fileVersion\":4,\"mimeType\":\"image/png\",\"fileExtension\":\"\"}", json);
        var metadata = Cache.LoadFileMeta("AssetBundles/logo.meta")!;
        Assert.Equal((4u, "image/png", ""), (metadata.fileVersion, metadata.mimeType, metadata.fileExtension));
        Assert.True(Cache.ContainsFile("AssetBundles/logo"));
        Assert.Equal(4u, Cache.GetFileVersion("AssetBundles/logo"));

        var missing = Assert.Throws<InvalidOperationException>(() => Cache.CreateFileMeta("AssetBundles/ghost", 1, "", ""));
        Assert.Equal("Meta file cannot be created for non existing file: \"AssetBundles/ghost\".", missing.Message);
        var notCached = Assert.Throws<FileNotFoundException>(() => Cache.GetFileVersion("AssetBundles/ghost"));
        Assert.Equal("File \"AssetBundles/ghost\" could not be found in cache.", notCached.Message);
    }

    [Theory]
    [InlineData("{\"fileVersion\":")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"fileVersion\":-3}")]
    [InlineData("{\"fileVersion\":9,\"fileExtension\":\"/../../settings.json\"}")]
    public void ADamagedMetaFileCountsAsNotCachedAndIsStillListedForCleaning(string meta)
    {
        Write("AssetBundles/pack", "bytes");
        Write("AssetBundles/pack.meta", meta);

        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/pack", 1));
        Assert.Null(Cache.LoadFileMeta("AssetBundles/pack.meta"));
        Assert.Throws<FileNotFoundException>(() => Cache.GetFileVersion("AssetBundles/pack"));
        // The data file is listed because a .meta file stands beside it, readable or not. Cleaning
        // can therefore still find an entry that no version check accepts.
        Assert.Equal(["AssetBundles/pack"], Cache.GetFilesInDirectory("AssetBundles"));
        Assert.NotEmpty(console.Messages(ConsoleSeverity.Warning));
    }

    /// <summary>
    /// Required is 2 in each row: 3 passes with a warning, 2 passes silently and 1 is out of date.
    /// </summary>
    [Theory]
    [InlineData(3u, 2u, true, true)]
    [InlineData(2u, 2u, true, false)]
    [InlineData(1u, 2u, false, false)]
    public void ACachedVersionIsUpToDateFromTheRequiredOneUp(uint cached, uint required, bool upToDate, bool warned)
    {
        Write("AssetBundles/logo", "bytes");
        Cache.CreateFileMeta("AssetBundles/logo", cached, "", "");
        Write("Temp/x.png", "bytes");

        Assert.Equal(upToDate, Cache.IsCachedVersionUpToDate("AssetBundles/logo", required));
        Assert.Equal(warned, console.Messages(ConsoleSeverity.Warning).Any(m => m.Contains("'AssetBundles/logo' version is higher than required", StringComparison.Ordinal)));

        var url = "http://host/clip.png";
        var basePath = AssetsUtility.GetTemporaryBasePath(url);
        // Nothing is stored for this address yet, and the unrelated Temp/x.png must not be taken
        // for it.
        Assert.Null(Cache.GetCachedFilePathForUrl(url, required, out var none));
        Assert.False(none);
        Write(basePath + ".png", "bytes");
        // For downloads the meta path is the base path plus ".meta", not the data file's name plus
        // ".meta". The stored extension leads from the meta file back to the data file.
        Cache.SaveFileMeta(new AssetMetadata { fileVersion = cached, mimeType = "image/png", fileExtension = ".png" }, basePath + ".meta");
        // The path comes back even for the outdated row, cached 1 against required 2, so a caller
        // has to check the flag as well as the path.
        Assert.Equal(basePath + ".png", Cache.GetCachedFilePathForUrl(url, required, out var temporaryUpToDate));
        Assert.Equal(upToDate, temporaryUpToDate);
    }

    [Fact]
    public void DeletingRemovesTheMetaFileAndTheFoldersLeftEmpty()
    {
        Write("Temp/clip_123456.mp4", "video");
        Cache.SaveFileMeta(new AssetMetadata { fileVersion = 1, mimeType = "video/mp4", fileExtension = ".mp4" }, "Temp/clip_123456.meta");
        Write("Temp/other_1", "keep");

        // Temp/other_1 has no meta file, so it is not listed as cached, and the deletion below
        // leaves it alone.
        Assert.Equal(["Temp/clip_123456.mp4"], Cache.GetFilesInDirectory("Temp"));
        Cache.DeleteFile("Temp/clip_123456.mp4", false);
        Assert.False(File.Exists(folder.Persistent("Temp/clip_123456.meta")));
        Assert.False(File.Exists(folder.Persistent("Temp/clip_123456.mp4")));
        Assert.True(File.Exists(folder.Persistent("Temp/other_1")));

        Write("AssetBundles/logo/hd", "image");
        Cache.CreateFileMeta("AssetBundles/logo/hd", 1, "", "");
        Write("AssetBundles/logo/empty.meta", "");
        Assert.Equal(["AssetBundles/logo/hd"], Cache.GetFilesInDirectory("AssetBundles"));
        // The stray meta file has to go before the next deletion, since it would keep the logo
        // folder from being empty.
        File.Delete(folder.Persistent("AssetBundles/logo/empty.meta"));

        Cache.DeleteFile("AssetBundles/logo/hd", true);

        // Removing logo/hd empties logo and then AssetBundles, so both folders go, but the climb
        // stops at the persistent data folder itself.
        Assert.False(Directory.Exists(folder.Persistent("AssetBundles")));
        Assert.True(Directory.Exists(Application.PersistentDataPath));
    }

    [Fact]
    public void MovingTakesTheMetaFileAlongAndNeedsBoth()
    {
        Write("AssetBundles/pet.bundle", "bundle");
        // Without a meta file the move does nothing and does not throw, so the source is still in
        // place.
        Cache.MoveFile("AssetBundles/pet.bundle", "AssetBundles/pets");
        Assert.True(File.Exists(folder.Persistent("AssetBundles/pet.bundle")));

        Cache.CreateFileMeta("AssetBundles/pet.bundle", 2, "application/zip", "");
        Cache.MoveFile("AssetBundles/pet.bundle", "AssetBundles/pets");

        // GetFileVersion throws when there is no usable meta file, so getting 2 here proves that
        // the meta file moved too.
        Assert.Equal(2u, Cache.GetFileVersion("AssetBundles/pets"));
        Assert.False(Cache.ContainsFile("AssetBundles/pet.bundle"));
    }

    /// <summary>
    /// Creates the parent folders first, because WriteAllText does not. It adds no meta file, so
    /// what it writes does not count as cached until a test supplies one.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = folder.Persistent(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
