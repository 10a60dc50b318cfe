/*
 * Runs AssetBundle against small zip files that BundleBuilder writes into a temporary folder,
 * covering good bundles, broken ones, an abandoned load and a load that outlives its engine.
 * Loaded bundles are registered by name in static state, so the tests look for leftovers there as
 * well as at the returned value. Background loads are started, polled through IsDone and only then
 * inspected. Refusals are read from the request's error and from the console, which ConsoleScope
 * captures for the test.
 */
using BeadBench.Engine;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.Assets;

public sealed class BundleFormatTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConsoleScope console = new();

    /// <summary>
    /// Bundles are unloaded first because the registry is static: a name left behind by one test
    /// would make a later load of that name be refused.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        console.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ABundleHoldsTheListedTextJsonAndImagesUnderItsName()
    {
        // ManifestListing lists the entries added before it. The order of calls therefore matters:
        // notes/unlisted.txt is added afterwards, so it is in the zip but not in the manifest.
        var path = new BundleBuilder()
            .Entry("pets/koala.pet", "[pet]\nname = Koala\n")
            .Entry("data/order.json", "{\"pets\":[\"koala\"]}")
            .Entry("previews/koala.png", BundleBuilder.Png)
            .ManifestListing("petpack", 3)
            .Entry("notes/unlisted.txt", "not an asset")
            .WriteTo(Path.Combine(folder.Path, "pack.bundle"));

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("petpack", bundle.Name);
        Assert.Equal(3, bundle.Version);
        Assert.Equal(["pets/koala.pet", "data/order.json", "previews/koala.png"], bundle.GetAllAssetNames());
        Assert.Equal("[pet]\nname = Koala\n", bundle.LoadAsset<TextAsset>("pets/koala.pet")!.Text);
        Assert.Contains("koala", bundle.LoadAsset<TextAsset>("data/order.json")!.Text, StringComparison.Ordinal);
        Assert.Equal(1, bundle.LoadAsset<Texture2D>("previews/koala.png")!.Width);
        // The entry exists in the archive, yet the lookup gives null, because the manifest and not
        // the zip decides what counts as an asset.
        Assert.Null(bundle.LoadAsset<TextAsset>("notes/unlisted.txt"));
        Assert.Same(bundle, AssetBundle.GetLoadedAssetBundle("petpack"));

        // One bundle per name: a second copy is refused until the first is unloaded.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(console.Messages(ConsoleSeverity.Error), m => m.Contains("loaded already", StringComparison.Ordinal));
        bundle.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    /// <summary>
    /// The first value selects a case in Broken, and the second is a fragment that the error must
    /// contain. A new row needs a matching case there, or Broken throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    [InlineData("not a zip", "not a zip archive")]
    [InlineData("no manifest", "no manifest.json")]
    [InlineData("manifest not json", "not valid JSON")]
    [InlineData("missing file", "does not hold")]
    [InlineData("parent step", "steps outside the bundle")]
    [InlineData("rooted", "rooted")]
    [InlineData("drive letter", "drive")]
    [InlineData("backslash", "backslash")]
    [InlineData("huge entry", "at most")]
    [InlineData("image does not decode", "not a PNG or JPEG")]
    [InlineData("image claims a huge size", "not a PNG or JPEG")]
    [InlineData("bad json asset", "not valid JSON")]
    [InlineData("unknown type", "the types are")]
    public void BrokenBundlesAreRefusedWithTheReason(string fault, string reason)
    {
        var path = Path.Combine(folder.Path, "broken.bundle");
        File.WriteAllBytes(path, Broken(fault));

        var request = AssetBundle.LoadFromFileAsync(path);
        // SpinUntil returns false at the timeout, so a load that never finishes fails here instead
        // of hanging the run.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(request.AssetBundle);
        Assert.Contains(reason, request.Error, StringComparison.Ordinal);
        Assert.Contains(console.Messages(ConsoleSeverity.Error), m => m.Contains("broken.bundle", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        // A refused bundle must not stay registered, not even one whose manifest was readable and
        // which failed later on one of its assets.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(["broken.bundle"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Where(n => n!.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{ \"name\": \"pe\u00FFt\", \"assets\": [] }")]
    [InlineData("{ \"name\": \"pet\", \"assets\": [ { \"path\": \"pets/\\ud800.pet\", \"type\": \"text\" } ] }")]
    public void AManifestWhoseTextIsNotValidUnicodeIsRefusedAsAFormatError(string manifest)
    {
        // Latin-1 turns U+00FF into the lone byte 0xFF, which is not UTF-8.
        var bytes = System.Text.Encoding.Latin1.GetBytes(manifest);

        var error = Assert.Throws<AssetBundleFormatException>(() => AssetBundleManifest.Parse(bytes));
        Assert.Contains("not valid Unicode", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnAbandonedLoadLeavesNothingLoaded()
    {
        var path = new BundleBuilder().Entry("a.txt", "a").ManifestListing("abandoned", 1).WriteTo(Path.Combine(folder.Path, "a.bundle"));

        var request = AssetBundle.LoadFromFileAsync(path);
        // The load may have reached any stage when it is abandoned. IsDone must still become true,
        // and the name must not be registered.
        request.Abandon();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(AssetBundle.GetLoadedAssetBundle("abandoned"));
    }

    [NamedPipeFact]
    public void ABundleStillBeingReadWhenANewEngineStartsIsNotLoadedInIt()
    {
        var path = Path.Combine(folder.Path, "late.bundle");
        // Opening a named pipe for reading blocks until a writer appears, which holds the load in
        // the middle of its read without relying on timing.
        NamedPipeFactAttribute.Make(path);
        using (new EngineHost())
        {
            // The worker waits at the pipe until the bundle is written into it, after the restart.
            var request = AssetBundle.LoadFromFileAsync(path);
            // The second engine starts while the request of the first is still pending. Writing
            // the pipe before this line would let the load finish in the old engine and test
            // nothing.
            using var next = new EngineHost();
            File.WriteAllBytes(path, new BundleBuilder().Entry("a.txt", "a").ManifestListing("late", 1).Build());
            Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)));

            Assert.Null(request.AssetBundle);
            Assert.Null(AssetBundle.GetLoadedAssetBundle("late"));
            // The late result is dropped quietly: it is not reported as an error in the console of
            // the engine that did not ask for it.
            Assert.Equal(0, next.Console.Count(ConsoleSeverity.Error));

            // The name is free for the new engine's own load.
            var again = Path.Combine(folder.Path, "again.bundle");
            File.WriteAllBytes(again, new BundleBuilder().Entry("a.txt", "a").ManifestListing("late", 1).Build());
            Assert.NotNull(AssetBundle.LoadFromFile(again));
        }
    }

    /// <summary>
    /// Each case breaks one rule and keeps the rest plausible, so the expected reason is the one
    /// that gets reported. In "rooted" the bad entry is added after the listing, so it must be
    /// refused for its name alone although no asset refers to it. "huge entry" is one byte over
    /// MaxEntryBytes, the smallest size that has to fail.
    /// </summary>
    private static byte[] Broken(string fault) => fault switch
    {
        "not a zip" => "PK? no, just text"u8.ToArray(),
        "no manifest" => new BundleBuilder().Entry("a.txt", "a").Build(),
        "manifest not json" => new BundleBuilder().Manifest("{\"name\": ").Build(),
        "missing file" => new BundleBuilder().ManifestListing("p", 1, "pets/ghost.pet").Build(),
        "parent step" => new BundleBuilder().Entry("../evil.txt", "x").ManifestListing("p", 1).Build(),
        "rooted" => new BundleBuilder().Entry("a.txt", "a").ManifestListing("p", 1).Entry("/etc/evil", "x").Build(),
        "drive letter" => new BundleBuilder().Entry("C:/evil.txt", "x").ManifestListing("p", 1).Build(),
        "backslash" => new BundleBuilder().Entry("pets\\..\\..\\evil.txt", "x").ManifestListing("p", 1).Build(),
        "huge entry" => new BundleBuilder().Entry("big.txt", new byte[BeadBench.Engine.AssetBundleReader.MaxEntryBytes + 1]).ManifestListing("p", 1).Build(),
        "image does not decode" => new BundleBuilder().Entry("a.png", "not an image").ManifestListing("p", 1).Build(),
        "image claims a huge size" => new BundleBuilder().Entry("a.png", HugePng()).ManifestListing("p", 1).Build(),
        "bad json asset" => new BundleBuilder().Entry("a.json", "{oops").ManifestListing("p", 1).Build(),
        "unknown type" => new BundleBuilder().Entry("a.bin", "x").Manifest("{\"name\":\"p\",\"assets\":[{\"path\":\"a.bin\",\"type\":\"video\"}]}").Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    /// <summary>The valid PNG with its header rewritten to claim 100000 x 100000 pixels.</summary>
    private static byte[] HugePng()
    {
        // Works on a copy, so the edits below cannot reach other users of the array that
        // BundleBuilder.Png returns.
        var png = (byte[])BundleBuilder.Png.Clone();
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at offset 16 and the height at 20. Both are big-endian: 100000 is
        // written as 00 01 86 A0.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }
}
