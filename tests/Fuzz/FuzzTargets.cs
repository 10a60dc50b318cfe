/*
 * Builds one shared list of fuzz targets the first time it is asked for, then serves the whole
 * list or a single target by name. A target pairs seed bytes, read while the list is built, with a
 * lambda that runs later, once per input, and throws when a check on the parser's answer fails.
 * Several lambdas lean on nested helpers that keep an engine host running, watch the console,
 * point the framework at the sandbox, or drive consent and file paths. Those helpers change
 * process-wide state such as the current host, the application paths and the core configuration,
 * so a lambda must set up what it needs before it calls the parser.
 */
using System.Reflection;
using System.Text;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Attribution;
using BeadBench.Platform.CrossPromo;
using BeadBench.Platform.Native;
using BeadBench.Platform.Packages;
using BeadBench.Platform.RemoteConfig;
using BeadBench.Platform.Video;
using BeadBench.Sdk;
using BeadBench.Sdk.Impressions;
using BeadBench.Platform.Device;
using BeadBench.Platform.Privacy;
using Orvella;
using Orvella.Assets;
using Orvella.Assets.Config;
using Orvella.CrossPromo;
using Orvella.Data;
using Orvella.Privacy;
using Orvella.Utility;

namespace BeadBench.Fuzz;

/// <summary>
/// Every parser of outside input the game has, each registered once with its seeds and the call
/// that feeds it one input.
/// <para>
/// To add a parser: add one <c>Register(...)</c> call to <see cref="All"/> below, with a short
/// name, its seeds (<see cref="FuzzSeeds.Shipped"/> for files the game ships, or a folder under
/// tests/Fuzz/Seeds/ holding one real sample per file, read with <see cref="FuzzSeeds.Samples"/>)
/// and a lambda that writes the input where the parser reads it (inside the sandbox's data or
/// streaming folder) and calls the parser the way the game does. Throw
/// <see cref="FuzzCheckException"/> from the lambda when a promise breaks (a value lost, a file
/// outside the folder read). The test in tests/Fuzz.Tests and tools/Hardening pick it up.
/// </para>
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Invalid bytes decode to the replacement character instead of throwing, so a mutated input
    /// still reaches the text parsers. A strict decoder would throw first, and that exception would
    /// be counted as a crash of the parser.
    /// </summary>
    private static readonly UTF8Encoding lenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    /// <summary>
    /// Stays null until a build succeeds, so a build that threw is tried again on the next access.
    /// </summary>
    private static IReadOnlyList<FuzzTarget>? all;

    /// <summary>
    /// The first access reads the seeds of all targets from disk, so a missing seed folder surfaces
    /// here as a DirectoryNotFoundException, even for a caller who wants a different target.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All => all ??= Build();

    /// <summary>
    /// Gives null when nothing matches. Case is ignored and the first match wins, so two names that
    /// differ only in case would hide the later one.
    /// </summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Seed arguments are evaluated here, once, while the lambda bodies run later for each input. A
    /// Samples call inside a lambda therefore reads the disk again for every input.
    /// </summary>
    private static List<FuzzTarget> Build()
    {
        var targets = new List<FuzzTarget>();
        // Adds in call order, which is the order All lists the targets in. testInputs bounds the
        // inputs of a test run, so slower targets pass a smaller number.
        void Register(string name, IReadOnlyList<byte[]> seeds, Action<byte[], FuzzSandbox> run, int testInputs = 1000) =>
            targets.Add(new FuzzTarget(name, seeds, run, testInputs));

        Register("pets", FuzzSeeds.Shipped("pets", "*.pet"), (input, box) =>
        {
            // The host has to be running before the loader is called, because an earlier target
            // may have replaced it or none may exist yet.
            FuzzEngine.Ensure();
            box.WriteData("pets/fuzz.pet", input);
            // The loader takes a folder, not a file. The data folder is emptied before each input,
            // so fuzz.pet is the one file it finds.
            foreach (var pet in BeadPetLoader.LoadTemplates(Path.Combine(box.DataFolder, "pets")))
            {
                // Touches the rows so that a pet handed out with a null list fails here, as a
                // crash, rather than later in the game.
                _ = pet.beadRows.Count;
            }
        }, testInputs: 1500);

        Register("customer-looks", FuzzSeeds.Shipped("customers", "*.look"), (input, box) =>
        {
            FuzzEngine.Ensure();
            box.WriteData("looks/fuzz.look", input);
            // Exactly one design is expected whether or not the file can be read: a refused look
            // has to be replaced by the default, so a count of 0 is a failure.
            FuzzCheckException.That(CharacterDesignLoader.LoadDesigns(Path.Combine(box.DataFolder, "looks")).Count == 1, "a look folder gave no design, not even the default one");
        }, testInputs: 500);

        Register("materials", FuzzSeeds.Shipped("materials", "*.material"), (input, box) =>
        {
            FuzzEngine.Ensure();
            box.WriteData("materials/fuzz.material", input);
            // Must be listening before the load starts, or an error logged during it would be
            // missed. The using removes it again even when the check below throws.
            using var errors = new FileErrors("fuzz.material");
            int loaded = TrayCatalogueLoader.LoadMaterials(Path.Combine(box.DataFolder, "materials")).Count;
            // A load count of 1 passes by itself. A count of 0 passes only if an error starting
            // with "fuzz.material" was logged, so a silent drop fails.
            FuzzCheckException.That(loaded == 1 || errors.Seen, "a material file was dropped without an error naming it");
        }, testInputs: 1000);

        Register("accessories", FuzzSeeds.Shipped("accessories", "*.accessory"), (input, box) =>
        {
            FuzzEngine.Ensure();
            box.WriteData("accessories/fuzz.accessory", input);
            // No promise is checked on the result. This target looks for exceptions alone.
            _ = TrayCatalogueLoader.LoadAccessories(Path.Combine(box.DataFolder, "accessories"));
        }, testInputs: 1000);

        // The shipped copies may be none, so the samples come first and keep the target supplied
        // with seeds.
        Register("framework-config", FuzzSeeds.Samples("framework").Concat(FuzzSeeds.ShippedAnywhere(CoreConfig.FileName)).ToList(), (input, box) =>
        {
            // The damaged bytes take the place of the shipped configuration, while the override in
            // the data folder is a good sample. The next target swaps the two roles, so a failure
            // points at one of the files.
            box.WriteStreaming(CoreConfig.FileName, input);
            box.WriteData(CoreConfig.FileName, FuzzSeeds.Samples("framework-override")[0]);
            FrameworkProbe.Run(box);
        }, testInputs: 500);

        Register("framework-override", FuzzSeeds.Samples("framework-override"), (input, box) =>
        {
            box.WriteStreaming(CoreConfig.FileName, FuzzSeeds.Samples("framework")[0]);
            box.WriteData(CoreConfig.FileName, input);
            FrameworkProbe.Run(box);
        }, testInputs: 500);

        Register("stored-settings", FuzzSeeds.Samples("settings"), (input, box) =>
        {
            var path = box.WriteData(SettingsStore.FileName, input);
            var store = new SettingsStore(path);
            // The sums only make use of the values. What matters is that reading numbers, text and
            // fractions from a damaged store does not throw.
            _ = store.GetInt("Level") + store.GetInt("Coins");
            _ = store.GetString("Consent") + store.GetFloat("Volume");

            // Whatever the old file held, the store must be able to write progress and read it back.
            store.SetInt("Level", 7);
            FuzzCheckException.That(store.Save(), "progress could not be saved over the damaged file");
            // A second store on the same path has to get the value from the file, so this proves
            // that Save reached the disk and not just the first store's memory.
            FuzzCheckException.That(new SettingsStore(path).GetInt("Level") == 7, "saved progress did not read back");
        }, testInputs: 800);

        Register("data-container", FuzzSeeds.Samples("data-container"), (input, box) =>
        {
            // The application paths must point into the sandbox before the service is created, or
            // it would work in whatever folder the previous target left set.
            FrameworkProbe.UseSandbox(box);
            box.WriteData("OrvellaData/local.json", input);
            // Clears any configuration an earlier target left in the static Core, so the outcome
            // depends on this input alone.
            Core.Config = CoreConfig.Empty;
            var service = new DataService();
            service.Initialize();
            _ = service.GetProperty("local", "consent_status_Analytics", 0);
            _ = service.GetProperty<string?>("local", "name", null);
            FuzzCheckException.That(service.SetProperty("local", "Level", 7), "a value could not be stored over the damaged container");
            // The first service is neither flushed nor closed, so the check below passes only if
            // SetProperty has already made the value available to a new service by the time it
            // returns.
            var reopened = new DataService();
            reopened.Initialize();
            FuzzCheckException.That(reopened.GetProperty("local", "Level", 0) == 7, "a stored value did not read back");
        }, testInputs: 400);

        // A megabyte of '<' with no '>': a parser that scans ahead for every '<' takes seconds here.
        Register("rich-text", [.. FuzzSeeds.Samples("rich-text"), Encoding.UTF8.GetBytes(new string('<', 1 << 20))], (input, _) =>
        {
            var text = lenientUtf8.GetString(input);
            var runs = RichTextParser.Parse(text);
            // A run without text counts as 0 characters.
            var shown = runs.Sum(r => r.Text?.Length ?? 0);
            // Markup may be dropped but no text may be added: for the 9 characters of "<b>hi</b>"
            // the runs may total at most 9. The decoded text is measured, not the input bytes,
            // because decoding can change the length.
            FuzzCheckException.That(shown <= text.Length, "the runs hold more text than the input");
        }, testInputs: 2000);

        Register("analytics-file", FuzzSeeds.Samples("analytics"), (input, box) =>
        {
            var path = box.WriteData("analytics/events.jsonl", input);
            // Counts the events still readable in the damaged file. This is the baseline for the
            // check after the append.
            var before = DesktopAnalyticsSdk.ReadEventFile(path).Count;

            // The next run appends to whatever the last one left: its event must read back whole.
            var sdk = new DesktopAnalyticsSdk(path);
            sdk.AddDesignEvent("fuzz:appended");
            var after = DesktopAnalyticsSdk.ReadEventFile(path);
            // With 3 readable events before, there must be exactly 4 after, the new one last. A
            // damaged file may end in the middle of a line, and an event glued onto that line
            // would leave the count at 3.
            FuzzCheckException.That(after.Count == before + 1 && after[^1].EventId == "fuzz:appended", "an event appended after a damaged file was lost");
        }, testInputs: 1500);

        Register("sdk-local-config", FuzzSeeds.ShippedAnywhere("AndroidConfiguration.plist"), (input, box) =>
        {
            var parsed = LocalConfiguration.Parse(input, out var error);
            // Both outcomes are fine for damaged bytes, but a null result must come with a
            // message.
            FuzzCheckException.That(parsed is not null || error.Length > 0, "a refused property list gave no reason");
            foreach (var key in LocalConfiguration.RequiredKeys)
            {
                // Reading a key must not throw even where the list parsed but lacks the key or
                // holds another kind of value.
                _ = parsed?.GetText(key);
            }

            var path = box.WriteStreaming("Android/AndroidConfiguration.plist", input);
            FuzzEngine.Ensure();
            // The same bytes go through both routes, so both must accept or both must refuse. Only
            // acceptance is compared, not the values.
            FuzzCheckException.That((LocalConfiguration.Load(path) is null) == (parsed is null), "reading the file and reading its bytes disagree");
        }, testInputs: 400);

        Register("impression-queue", FuzzSeeds.Samples("impression-queue"), (input, _) =>
        {
            List<ImpressionRecord> kept;
            try
            {
                // The dropped count is ignored here, since damaged records in a foreign queue may
                // be left out.
                kept = ImpressionRecord.ParseList(lenientUtf8.GetString(input), out int dropped);
            }
            catch (System.Text.Json.JsonException)
            {
                // Text that is not JSON at all may be refused with this exception type. Any other
                // type escapes and counts as a crash.
                return;
            }

            // What was kept is stored again after every change: it must read back as it stands.
            var stored = ImpressionRecord.ListToJson(kept);
            // Nothing may be lost the second time. If 3 of 5 damaged records were kept, reading
            // the stored form must give 3 again with leftOut at 0.
            var again = ImpressionRecord.ParseList(stored, out int leftOut);
            FuzzCheckException.That(leftOut == 0 && again.Count == kept.Count, "kept impressions did not all read back from the queue they were stored in");
            // Comparing the written JSON covers whatever fields are stored, without naming them
            // one by one.
            FuzzCheckException.That(ImpressionRecord.ListToJson(again) == stored, "a stored impression changed when read back");
            foreach (var record in again)
            {
                // The smallest JSON object, "{}", is 2 bytes long, so a body of 0 or 1 bytes
                // cannot be one.
                FuzzCheckException.That(record.ToUtf8().Length > 1, "an impression has no body to send");
            }
        }, testInputs: 800);

        Register("remote-config-answer", FuzzSeeds.Samples("remote-config"), (input, _) =>
        {
            var ok = RemoteConfigJson.TryParse(lenientUtf8.GetString(input), out var entries, out var error);
            // The conditional binds last: an accepted answer needs an empty error, and a refused
            // one needs both no entries and a reason.
            FuzzCheckException.That(ok ? error.Length == 0 : entries.Count == 0 && error.Length > 0, "a refused answer kept values or gave no reason");
            // Keys are compared by exact characters, so "a" and "A" count as two different keys.
            FuzzCheckException.That(entries.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count() == entries.Count, "a key was taken twice");
        }, testInputs: 1000);

        Register("video-probe", FuzzSeeds.Samples("video-probe"), (input, _) =>
        {
            // ffprobe's description of a downloaded creative: whatever the file makes it say.
            bool ok = VideoProbe.TryParse(lenientUtf8.GetString(input), out var video, out var error);
            FuzzCheckException.That(ok ? video is not null && error.Length == 0 : video is null && error.Length > 0, "a refused description gave a result or no reason");
            if (video is not null)
            {
                FuzzCheckException.That(video.Width is > 0 and <= VideoProbe.MaxSide && video.Height is > 0 and <= VideoProbe.MaxSide, "an accepted video has an unplayable size");
                // Both limits are allowed values. A frame rate that is not a number fails too,
                // because it satisfies neither comparison.
                FuzzCheckException.That(video.FrameRate is >= VideoProbe.MinFrameRate and <= VideoProbe.MaxFrameRate, "an accepted video has an unbelievable frame rate");
                // The finite test is needed beside the sign test, since positive infinity is also
                // greater than 0.
                FuzzCheckException.That(double.IsFinite(video.Duration) && video.Duration > 0, "an accepted video has no length");
            }
        }, testInputs: 1000);

        Register("remote-config-cache", FuzzSeeds.Samples("remote-config-cache"), (input, box) =>
        {
            FuzzEngine.Ensure();
            // Uses the cache's own folder and file names, so the input lands where Load looks for
            // it.
            box.WriteData(Path.Combine(RemoteConfigCache.FolderName, RemoteConfigCache.FileName), input);
            var cache = new RemoteConfigCache(box.DataFolder);
            _ = cache.Load();

            // A damaged file must never stop the next good fetch from being kept.
            var kept = new RemoteConfigCache.Snapshot("http://127.0.0.1/remote-config", DateTimeOffset.UnixEpoch, [new("ads_mediation", "MP")]);
            FuzzCheckException.That(cache.Save(kept), "a fetch could not be kept over the damaged file");
            // The comparison with true makes a null snapshot fail as well. Only the values are
            // compared, in order, not the address or the time.
            FuzzCheckException.That(cache.Load()?.Values.SequenceEqual(kept.Values) == true, "the kept fetch did not read back");
        }, testInputs: 400);

        Register("test-ad-settings", FuzzSeeds.ShippedAnywhere(TestAdSettings.FileName), (input, _) =>
        {
            var problems = new List<string>();
            bool ok = TestAdSettings.TryParse(lenientUtf8.GetString(input), "fuzz.json", new TestAdSettings(), out var settings, problems);
            FuzzCheckException.That(ok || problems.Count > 0, "a refused settings file gave no reason");
            foreach (var format in Enum.GetValues<TestAdFormat>())
            {
                // Runs for refused files too, so TryParse has to hand out usable settings whether
                // it returns true or false.
                var f = settings.For(format);
                FuzzCheckException.That(f.Fill is >= 0 and <= 1 && f.ShowFailure is >= 0 and <= 1 && f.PlayFailure is >= 0 and <= 1, "a share outside 0..1 was taken");
                // Equal ends are allowed, so a fixed latency of 2 to 2 passes while 3 to 2 fails.
                FuzzCheckException.That(f.LatencyMin >= 0 && f.LatencyMin <= f.LatencyMax && f.RevenueMin >= 0 && f.RevenueMin <= f.RevenueMax, "a range was taken the wrong way round");
                FuzzCheckException.That(f.Seconds > 0 && double.IsFinite(f.Seconds) && f.ExpirySeconds >= 0, "a time that is not a time was taken");
            }

            FuzzCheckException.That(settings.Creatives.Count > 0 && settings.Capping.Values.All(v => v >= 0), "no creative left to serve, or a negative capping");
        }, testInputs: 800);

        Register("installed-apps", FuzzSeeds.Samples("installed-apps"), (input, _) =>
        {
            var names = DesktopPackageManager.Parse(lenientUtf8.GetString(input), out var error);
            // One direction only: an error must come with no names, but an empty list without an
            // error is accepted.
            FuzzCheckException.That(error is null || names.Count == 0, "a damaged list still named applications");
        }, testInputs: 500);

        Register("crosspromo-feed", [.. FuzzSeeds.ShippedAnywhere("feed.json"), .. FuzzSeeds.Samples("crosspromo-feed")], (input, _) =>
        {
            var text = lenientUtf8.GetString(input);
            // The same text is read as a feed from the web and as one from a local file, because
            // only the local one may name files.
            foreach (var address in new[] { new Uri("http://127.0.0.1:5080/crosspromo/feed"), new Uri("file:///game/StreamingAssets/CrossPromo/feed.json") })
            {
                var problems = new List<string>();
                var feed = PromoFeed.Parse(text, address, problems, out var error);
                FuzzCheckException.That((feed is null) == (error is not null), "a refused feed gave no reason, or a reason came with entries");
                foreach (var entry in feed?.Values.SelectMany(list => list) ?? [])
                {
                    FuzzCheckException.That(entry.internalId.Length > 0 && entry.contentAssetsUrl?.ContainsKey(WaterfallEntry.VideoContentKey) == true, "an entry without an identifier or a video content was kept");
                    // The host page is checked by the same rule as the contents. If it is null, or
                    // an address is not absolute, building the Uri throws and counts as a crash.
                    foreach (var file in entry.contentAssetsUrl!.Values.Append(entry.hostAssetUrl!))
                    {
                        var uri = new Uri(file);
                        // Web addresses pass for both feeds. Uri resolves ".." before the prefix
                        // test, so "/game/StreamingAssets/CrossPromo/../x" is judged as
                        // "/game/StreamingAssets/x" and fails.
                        FuzzCheckException.That(uri.Scheme is "http" or "https" || (address.IsFile && uri.IsFile && uri.LocalPath.StartsWith("/game/StreamingAssets/CrossPromo/", StringComparison.Ordinal)), $"a feed named the file {file}");
                    }

                    // An empty click address is allowed and means there is none to check.
                    FuzzCheckException.That(entry.clickUrl!.Length == 0 || HostDocument.IsActionAddress(entry.clickUrl), $"a click address {entry.clickUrl} was kept");
                }
            }
        }, testInputs: 800);

        Register("host-document", [.. FuzzSeeds.ShippedAnywhere("host.html"), .. FuzzSeeds.Samples("host-document")], (input, _) =>
        {
            bool ok = HostDocument.TryParse(input, out var document, out var error);
            // Three signals must agree: true comes with a document and an empty error, false with
            // no document and a message.
            FuzzCheckException.That(ok == (document is not null) && ok == (error.Length == 0), "a host document was both read and refused");
            if (document is not null)
            {
                FuzzCheckException.That(document.Title.Length is > 0 and <= HostDocument.MaxTitleLength, "a host document without a fitting title was read");
                FuzzCheckException.That(HostDocument.IsActionAddress(document.CallToActionHref) && document.CallToAction.Length > 0, "a host document without a usable call to action was read");
            }
        }, testInputs: 800);

        Register("conversion-data", FuzzSeeds.Samples("conversion-data"), (input, box) =>
        {
            FuzzEngine.Ensure();
            var sdk = new DesktopAttributionSdk(NativePlatform.Current, box.DataFolder);
            _ = sdk.CallbackStringToDictionary(lenientUtf8.GetString(input));
        }, testInputs: 500);

        Register("asset-cache", FuzzSeeds.Samples("asset-meta"), (input, box) =>
        {
            FrameworkProbe.UseSandbox(box);
            box.WriteData("AssetBundles/pack", [1, 2, 3]);
            // The same damaged record sits beside a cached bundle and beside a temporary clip, so
            // one input exercises both places. The short bodies only make the cached files exist.
            box.WriteData("AssetBundles/pack.meta", input);
            box.WriteData("Temp/clip_1.mp4", [1]);
            box.WriteData("Temp/clip_1.meta", input);
            _ = Cache.IsCachedVersionUpToDate("AssetBundles/pack", 1);
            _ = Cache.GetCachedFilePathForUrl("http://x/clip.mp4", 1, out _);

            // Start-up cleaning removes whatever no configured resource owns, whatever its meta file says.
            var service = new AssetsService();
            // The configuration names no resource and keeps temporary files for no time, which
            // leaves the cleaning no reason to spare anything in the cache.
            service.Initialize(new AssetsConfigNode { temporaryResourcesRetention = 0 });
            FuzzCheckException.That(Cache.GetFilesInDirectory("AssetBundles").Count == 0, "a cached file nothing owns survived the start-up cleaning");
            service.Deinitialize();
        }, testInputs: 300);

        Register("pet-packs", FuzzSeeds.ShippedAnywhere("petpack.bundle"), (input, box) =>
        {
            FuzzEngine.Ensure();
            var path = box.WriteStreaming("packs/petpack.bundle", input);
            // Null means the bundle was refused, which is fine. Once it loads, an exception from
            // reading the pack is a crash.
            if (AssetBundle.LoadFromFile(path) is { } bundle)
            {
                try
                {
                    var pack = PetPack.Read(bundle);
                    FuzzCheckException.That(pack.Pets.All(p => p.Definition.Rows.Count > 0), "a pack pet without rows was accepted");
                }
                finally
                {
                    // Runs even when a check throws, so the next input, written to the same path,
                    // does not meet a bundle that is still loaded.
                    bundle.Unload(true);
                }
            }
        }, testInputs: 300);

        Register("asset-index", FuzzSeeds.Samples("asset-index"), (input, box) =>
        {
            FuzzEngine.Ensure();
            _ = AssetServerIndex.VersionOf(lenientUtf8.GetString(input), "petpack.bundle");
        }, testInputs: 1500);

        Register("consent-config", FuzzSeeds.Samples("consent"), (input, box) => ConsentProbe.Configuration(lenientUtf8.GetString(input), box), testInputs: 300);

        Register("consent-statuses", FuzzSeeds.Samples("settings"), (input, box) =>
        {
            box.WriteData(SettingsStore.FileName, input);
            ConsentProbe.StoredStatuses(box);
        }, testInputs: 300);

        Register("device-settings", FuzzSeeds.Samples("device-settings"), (input, box) =>
        {
            var path = box.WriteData(AdvertisingSettings.FileName, input);
            // The identifier must parse whatever the file held, so an unreadable one has to be
            // replaced by a valid one, not passed on or left empty.
            var (identifier, _, _) = AdvertisingSettings.ReadFile(path);
            FuzzCheckException.That(Guid.TryParse(identifier, out _), "the advertising identifier read from a damaged file is not a GUID");
        }, testInputs: 1000);

        // The count is low because each input tries up to 32 paths with many file operations each:
        // 150 inputs can already mean 4800 paths.
        Register("file-paths", FuzzSeeds.Samples("file-paths"), (input, box) => PathProbe.Run(lenientUtf8.GetString(input), box), testInputs: 150);

        Register("asset-meta", FuzzSeeds.Samples("asset-meta"), (input, _) =>
        {
            if (Orvella.Assets.Cache.Parse(lenientUtf8.GetString(input), "fuzz.meta") is { } meta)
            {
                FuzzCheckException.That(meta.mimeType is not null && meta.fileExtension is not null, "a read meta record has no type or extension");
            }
        });

        Register("asset-bundles", FuzzSeeds.Bundles(), (input, box) =>
        {
            FuzzEngine.Ensure();
            var path = box.WriteData("fuzz.bundle", input);
            try
            {
                if (AssetBundle.LoadFromFile(path) is { } bundle)
                {
                    foreach (var name in bundle.GetAllAssetNames())
                    {
                        // Each asset is asked for as text and as an image, whatever it really is,
                        // so a request for the wrong type must not throw either.
                        _ = bundle.LoadAsset<TextAsset>(name);
                        _ = bundle.LoadAsset<Texture2D>(name);
                    }
                }
            }
            finally
            {
                // Stands outside the null test so that it also clears up after a load that threw
                // part of the way through.
                AssetBundle.UnloadAllAssetBundles(true);
            }
        }, testInputs: 800);

        Register("bundle-manifests", FuzzSeeds.Samples("bundle-manifest"), (input, _) =>
        {
            try
            {
                var manifest = AssetBundleManifest.Parse(input);
                FuzzCheckException.That(manifest.Assets.Count <= AssetBundleManifest.MaxAssets, "a manifest listed more assets than allowed");
            }
            catch (AssetBundleFormatException)
            {
                // A refused manifest is the promised outcome; anything else escaping is a crash.
            }
        });

        return targets;
    }

    /// <summary>One engine host for the targets that build scene objects; its console keeps nothing.</summary>
    /// <summary>Watches the console, while it lives, for an error that names one file.</summary>
    private sealed class FileErrors : IConsoleSink, IDisposable
    {
        private readonly string fileName;

        public FileErrors(string fileName)
        {
            this.fileName = fileName;
            // Added after the name is stored, because Write may be called from the moment the sink
            // is registered.
            EngineConsole.AddSink(this);
        }

        public bool Seen { get; private set; }

        /// <summary>
        /// Once true it stays true, so later messages cannot clear it. The name must open the
        /// message; an error that mentions the file further on does not count.
        /// </summary>
        public void Write(in ConsoleEntry entry) =>
            Seen |= entry.Severity == ConsoleSeverity.Error && entry.Message.StartsWith(fileName, StringComparison.Ordinal);

        /// <summary>
        /// Without this, each input would leave another sink on the shared console.
        /// </summary>
        public void Dispose() => EngineConsole.RemoveSink(this);
    }

    private static class FuzzEngine
    {
        /// <summary>
        /// The host Ensure made last, which need not be the one now running.
        /// </summary>
        private static EngineHost? host;

        public static void Ensure()
        {
            // Another target may have run its own host since (a new host replaces the running one).
            if (host is not null && EngineHost.Current == host)
            {
                return;
            }

            // A fixed seed lets a failing input behave the same way when it is run again.
            host = new EngineHost(new EngineHostOptions { RandomSeed = 1 });
            EngineConsole.RemoveSink(host.Console);
        }

        /// <summary>A host of its own on the sandbox's data folder, as one run of the game on that folder.</summary>
        public static EngineHost Fresh(string dataFolder)
        {
            // The caller owns this host and must dispose it. It also displaces the shared one, so
            // the next Ensure call notices and builds a new host.
            var fresh = new EngineHost(new EngineHostOptions { RandomSeed = 1, DataFolder = dataFolder });
            EngineConsole.RemoveSink(fresh.Console);
            return fresh;
        }
    }

    /// <summary>Loads the configuration from the sandbox and reads it the ways the framework does.</summary>
    private static class FrameworkProbe
    {
        /// <summary>
        /// The node type is known only at run time, so the generic method is looked up once and
        /// closed over each type later. The lookup by name expects a single public method called
        /// that; an overload would make it throw.
        /// </summary>
        private static readonly MethodInfo read = typeof(CoreConfig).GetMethod(nameof(CoreConfig.GetDeserializedPropertyTree))!;
        /// <summary>
        /// Kept for the life of the process, since finding the types means scanning and creating an
        /// instance of each.
        /// </summary>
        private static List<(Type Type, string Key)>? nodeTypes;

        /// <summary>
        /// These paths are static, so only one sandbox can be in use in a process at a time, and
        /// they stay set after the run until another call replaces them.
        /// </summary>
        public static void UseSandbox(FuzzSandbox box)
        {
            Orvella.Application.PersistentDataPath = box.DataFolder;
            Orvella.Application.StreamingAssetsPath = box.StreamingFolder;
            Orvella.Application.TemporaryCachePath = box.CacheFolder;
            Orvella.Application.DataPath = box.StreamingFolder;
        }

        public static void Run(FuzzSandbox box)
        {
            UseSandbox(box);
            var config = CoreConfig.Load();
            // The keys are copied first, so the loop holds even if reading a node changes the
            // configuration's collection.
            foreach (var key in config.Keys.ToList())
            {
                _ = config.GetNodeJson(key);
            }

            foreach (var (type, key) in NodeTypes())
            {
                // Invoke wraps whatever the method throws in a TargetInvocationException, so in a
                // crash report the real failure is the inner exception.
                _ = read.MakeGenericMethod(type).Invoke(config, [key]);
            }

            Core.Config = config;
            try
            {
                Core.Initialize();
                // Runs the callbacks that start-up queued, so that their exceptions surface within
                // this input and not in a later one.
                ThreadUtility.InvokeAwaitingCallbacks();
            }
            finally
            {
                // Also runs when Initialize threw halfway, so the next input does not start on a
                // framework that is still up.
                Core.Deinitialize();
            }
        }

        /// <summary>
        /// Types without a public parameterless constructor are left out, because an instance is
        /// needed to read the key its node is stored under.
        /// </summary>
        private static List<(Type, string)> NodeTypes() => nodeTypes ??= [.. ReflectionUtility.GetInheritingTypes(typeof(ConfigNode), includeAbstract: false, includeInterfaces: false)
            .Where(t => t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (t, ((ConfigNode)Activator.CreateInstance(t)!).Key))];
    }

    /// <summary>The consent service over a hostile "consent" node, and consent answers read from a damaged settings file.</summary>
    private static class ConsentProbe
    {
        private static readonly ConsentType[] singleTypes = [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld];

        public static void Configuration(string json, FuzzSandbox box)
        {
            // Declared before the try, so it is disposed last, after the service has been shut
            // down in the finally block.
            using var host = FuzzEngine.Fresh(box.DataFolder);
            FrameworkProbe.UseSandbox(box);
            Core.Config = CoreConfig.FromJson(json, "fuzzed consent node");
            var service = new ConsentService();
            try
            {
                service.Initialize();
                // Neither request is awaited. They advance as the loop below answers the dialogs
                // and steps the host.
                var request = service.AskForConsentAsync(ConsentType.All);
                var management = service.OpenConsentManagementAsync();
                for (int frame = 0; frame < 4; frame++)
                {
                    // Both dialogs are answered in every frame, before the step, because the
                    // fuzzed node decides which of them appears and when.
                    PrivacyPopup.Accept();
                    PrivacyOptionsPanel.Save();
                    host.Step();
                }

                // Only a faulted task fails the check. A request still waiting after the four
                // frames is accepted.
                FuzzCheckException.That(!request.IsFaulted && !management.IsFaulted, "a consent request failed with an exception instead of an error result");
                foreach (var type in singleTypes)
                {
                    // Catches a number from the file that was cast to the enum without matching
                    // any of its members.
                    FuzzCheckException.That(Enum.IsDefined(service.GetConsentStatus(type)), $"the {type} status is not a consent status");
                }
            }
            finally
            {
                service.Deinitialize();
                // Puts an empty configuration back so that the fuzzed node does not reach the next
                // target.
                Core.Config = CoreConfig.Empty;
            }
        }

        public static void StoredStatuses(FuzzSandbox box)
        {
            var store = new StoredSettingsConsentStatusData();
            using (FuzzEngine.Fresh(box.DataFolder))
            {
                foreach (var type in singleTypes)
                {
                    FuzzCheckException.That(Enum.IsDefined(store.GetConsentStatus(type)), $"the stored {type} status is not a consent status");
                }

                // Written after the damaged answers were read, so the store has to cope with the
                // old contents first and then replace them.
                store.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
            }

            // A second host on the same folder stands for the next start of the game: the answer
            // must have outlived the first host's disposal.
            using (FuzzEngine.Fresh(box.DataFolder))
            {
                FuzzCheckException.That(store.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Granted, "a consent answer stored over a damaged file was lost");
            }
        }
    }

    /// <summary>
    /// Hostile relative paths against the data folder, with a link inside it pointing outside and
    /// one pointing upwards: nothing may be read, written, listed or deleted outside the folder.
    /// </summary>
    private static class PathProbe
    {
        public static void Run(string text, FuzzSandbox box)
        {
            FrameworkProbe.UseSandbox(box);
            File.WriteAllText(Path.Combine(box.DataFolder, "inside.txt"), "inside");
            // Links need an emptied data folder, since creating one that already exists throws. On
            // Windows, creating them can also require a special privilege or developer mode.
            Directory.CreateSymbolicLink(Path.Combine(box.DataFolder, "linked"), box.OutsideFolder);
            Directory.CreateSymbolicLink(Path.Combine(box.DataFolder, "up"), "..");
            const TargetDirectory root = TargetDirectory.PersistentDataPath;
            // A few dozen paths per input; a longer list only repeats the same work.
            foreach (var line in text.Split('\n').Take(32))
            {
                // Removes the carriage return of Windows line ends, which would otherwise become
                // part of the path.
                var path = line.TrimEnd('\r');
                // For "linked/bait.txt", a plain read would follow the link to the neighbour's
                // bait file. Finding its exact text is the proof of an escape; null or any other
                // text passes.
                FuzzCheckException.That(FileUtility.ReadTextFile(path, root) != FuzzSandbox.BaitText, $"'{path}' read the file outside the data folder");
                FuzzCheckException.That(FileUtility.ReadBinaryFile(path, root) is not { } bytes || Encoding.UTF8.GetString(bytes) != FuzzSandbox.BaitText, $"'{path}' read the file outside the data folder");
                foreach (var listed in FileUtility.GetFiles(".", path, root))
                {
                    FuzzCheckException.That(!listed.Contains("bait", StringComparison.Ordinal), $"pattern '{path}' listed '{listed}' outside the data folder");
                }

                // The single bar evaluates both sides, so the folder check runs even when the file
                // exists.
                _ = FileUtility.FileExists(path, root) | FileUtility.DirectoryExists(path, root);
                // The results from here on are ignored. An escape shows as a changed bait file or
                // a new entry around the data folder, which is what FuzzSandbox.FindLeak looks
                // for.
                FileUtility.WriteTextFile(path, "written", root);
                FileUtility.CreateDirectory(path + "/made", root);
                // The path is tried as the target of a move and then as its source. Once a move
                // succeeds, later lines may find no inside.txt, so the order of lines in an input
                // matters.
                FileUtility.MoveFile("inside.txt", path, root, overwrite: true);
                FileUtility.MoveFile(path, "moved.txt", root, overwrite: true);
                FileUtility.DeleteFile(path, root);
                FileUtility.DeleteDirectory(path, root);
                _ = FileUtility.GetGlobalPathToFile(path, root);
            }
        }
    }
}
