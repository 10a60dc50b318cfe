/*
 * Runs the game against a development server started for each test and follows the pet pack into
 * the level list. StartGame opens a host on the data folder, stores a level, configures the assets
 * service and boots the game; the tests then wait for PetPackControl to finish its update check
 * and compare pack version, pet ids and cache. Restart repeats this on the same data folder, which
 * is how a downloaded pack can be found again. What the server offers or how it fails must be set
 * before StartGame.
 */
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Fixtures;
using Orvella;
using Orvella.Assets;

namespace BeadBench.Game.Tests.Content;

/// <summary>
/// The real game with the real assets service, over the real development server on 127.0.0.1 (or
/// none): the shipped pack, a newer pack downloaded from the server, the same pack found in the
/// cache after a restart without a server, and packs that arrive broken.
/// </summary>
public sealed class PetPackTests : IAsyncLifetime
{
    /// <summary>
    /// Counted from the folder, so the totals follow when pets are added. The expected lists add 2
    /// for version 1 of the pack and 4 for version 2.
    /// </summary>
    private static readonly int ShippedPets = Directory.GetFiles(BeadPetLoader.DefaultFolder, "*" + BeadPetLoader.FileExtension).Length;
    /// <summary>
    /// Owned by the test and not by a host, because it has to outlive the first host when the game
    /// restarts.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"beadbench-petpack-{Guid.NewGuid():N}");
    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), $"beadbench-petpack-server-{Guid.NewGuid():N}");
    private EngineHost? host;
    private RunningDevServer? server;

    private string PackOnServer => Path.Combine(serverFolder, AssetsEndpoints.ResourcesFolder, "petpack.bundle");

    /// <summary>
    /// Port 0 lets the system pick a free port; StartGame reads the real one from BaseAddress.
    /// xUnit awaits this before the test body runs.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = serverFolder }, TextWriter.Null);

    public async Task DisposeAsync()
    {
        // Core goes down before the host, as in Restart, and the folders are deleted only after
        // the host and the server have let go of them.
        Core.Deinitialize();
        host?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        foreach (var folder in new[] { dataFolder, serverFolder })
        {
            // A folder that was never created or cannot be removed raises an IOException; it is
            // ignored so that cleanup does not fail the test and the next folder still gets its
            // turn.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void ANewerPackDownloadsIntoTheLevelListAndStaysThereOfflineWithTheStoredLevelOnItsPet()
    {
        // A player from before pet packs, a whole round and one level in: the next level plays the cat.
        int storedLevel = ShippedPets + 1;
        var manager = StartGame(online: true, storedLevel: storedLevel);
        var pack = PackControl();
        // The download does not advance with simulated frames alone, so this waits in real time.
        // The status text is shown if the wait runs out.
        Assert.True(host!.RunUntilInRealTime(() => pack.IsUpdateCheckDone), pack.Status);
        Assert.Equal(2, pack.CurrentPack?.Version);

        var ids = manager.BeadPetIds();
        // Version 2 replaces the shipped version 1, so the list grows by 4 and not by 2 + 4.
        Assert.Equal(ShippedPets + 4, ids.Count);
        Assert.Equal(["petpack/13-koala.pet", "petpack/14-octopus.pet", "petpack/15-bee.pet", "petpack/16-panda.pet"], ids[ShippedPets..]);
        // The stored level keeps its pet although the list behind it has grown.
        Assert.Equal("01-cat.pet", NextPet(manager));
        Assert.Equal(2u, Cache.GetFileVersion("AssetBundles/petpack"));
        Assert.Contains(host!.Console.Entries, e => e.Message.Contains("Pet pack 2: Koala, Octopus, Bee, Panda in the level list.", StringComparison.Ordinal));
        host.Console.AssertNoErrors();

        // The card shows the two pets the download brought.
        var toast = GameObject.Find("Pet Pack Canvas")!.GetComponent<PetPackToast>()!;
        Assert.True(toast.IsShowing);
        Assert.Contains("Bee, Panda", toast.namesText!.Value, StringComparison.Ordinal);

        // Played on from there, the levels after the cat walk into the pack.
        StoredSettings.SetInt(StoredKeys.Level, storedLevel + ShippedPets - 1);
        Assert.Equal("petpack/13-koala.pet", NextPet(manager));
        // Put back and saved, because Restart sets no level and the next game reads this one from
        // the store.
        StoredSettings.SetInt(StoredKeys.Level, storedLevel);
        StoredSettings.Save();

        // Next start, no server: the pack comes from the cache, the order is the same.
        manager = Restart(online: false);
        // The earlier control belonged to the disposed host, so it has to be looked up again.
        pack = PackControl();
        Assert.True(host!.RunUntilInRealTime(() => pack.IsUpdateCheckDone));
        Assert.Equal(2, pack.CurrentPack?.Version);
        Assert.Equal(ids, manager.BeadPetIds());
        Assert.Equal("01-cat.pet", NextPet(manager));
        host!.Console.AssertNoErrors();
    }

    [Fact]
    public void WithoutAServerTheShippedPackJoinsTheList()
    {
        var manager = StartGame(online: false, storedLevel: 0);
        var pack = PackControl();
        Assert.True(host!.RunUntilInRealTime(() => pack.IsUpdateCheckDone));

        Assert.Equal(1, pack.CurrentPack?.Version);
        Assert.Equal(ShippedPets + 2, manager.BeadPetIds().Count);
        // The shipped pack is read where it lies; no resources folder appears among the player's
        // data.
        Assert.False(Directory.Exists(Path.Combine(dataFolder, AssetsUtility.ResourcesRelativePath)));
    }

    [Theory]
    [InlineData("not a zip", "not a zip archive")]
    [InlineData("escaping entry", "steps outside the bundle")]
    [InlineData("cut short", "index could not be read")]
    [InlineData("500", "index could not be read")]
    public void ABrokenPackOnTheServerLeavesThePetsThePlayerHas(string fault, string logged)
    {
        // The first two faults put a bad bundle on the server, the other two leave the files alone
        // and make the server answer badly.
        switch (fault)
        {
            case "not a zip":
                File.WriteAllText(PackOnServer, "this is not a bundle");
                // The version list has to promise more than the shipped version 1, or there would
                // be no reason to fetch the bad bundle.
                File.WriteAllText(Path.Combine(serverFolder, AssetsEndpoints.VersionsFile), """{"resources": {"petpack.bundle": 3}}""");
                break;
            case "escaping entry":
                WriteEscapingPack(PackOnServer);
                break;
            case "cut short":
                server!.Faults.Set("assets", FaultMode.CutShort);
                break;
            default:
                server!.Faults.Set("assets", FaultMode.Error500);
                break;
        }

        var manager = StartGame(online: true, storedLevel: 4);
        var pack = PackControl();
        Assert.True(host!.RunUntilInRealTime(() => pack.IsUpdateCheckDone), pack.Status);

        // Whatever went wrong, the player is left with the shipped pack and its two pets.
        Assert.Equal(1, pack.CurrentPack?.Version);
        Assert.Equal(ShippedPets + 2, manager.BeadPetIds().Count);
        Assert.Equal("03-bunny.pet", NextPet(manager));
        // A refused bundle must not stay in the cache, where the next start would find it.
        Assert.False(Cache.ContainsFile("AssetBundles/petpack"));
        Assert.False(File.Exists(Path.Combine(dataFolder, "escaped.txt")));
        Assert.Contains(host!.Console.Entries, e => e.Severity != ConsoleSeverity.Info && e.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelRestartedWhileThePackIsStillBeingReadStillGetsThePack()
    {
        // The test depends on named pipes; where mkfifo is not available it returns early and
        // passes without checking anything.
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/mkfifo"))
        {
            return;
        }

        // The shipped pack is a named pipe: its reader waits at it until the test writes the pack in,
        // as a read on a busy machine can still be going when the player restarts the level. A
        // second read started meanwhile would overlap the first (here both wait at the pipe; on a
        // disk the first bundle holds the pack's name when the second registers).
        var streaming = dataFolder + "-streaming";
        // Works on a copy, because the pack file is about to be replaced and the output folder is
        // shared with the other tests.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, BeadBench.Engine.Application.StreamingAssetsFolderName), streaming);
        var packPath = Path.Combine(streaming, "packs", "petpack.bundle");
        // The bytes must be read before the file is deleted, since the pipe takes over its path.
        var packBytes = File.ReadAllBytes(packPath);
        File.Delete(packPath);
        using (var mkfifo = System.Diagnostics.Process.Start("/usr/bin/mkfifo", [packPath]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        try
        {
            var manager = StartGame(online: false, storedLevel: 0, streaming);
            var first = PackControl();
            // StartGame has returned, so loading does not wait for the pack; nobody has written to
            // the pipe yet and the read is still pending.
            Assert.False(first.IsSettled);

            manager.RestartGame();
            // Comparing with the first control matters: the old one can still be found until the
            // scene is replaced, and the wait would end too early.
            Assert.True(host!.RunUntil(() => GameObject.Find("Pet Pack")?.GetComponent<PetPackControl>() is { } next && next != first && LoadScreenControl.GameLoaded, 600));
            host.RunFrames(10);

            // The first level's read ends now, and the pack is a plain file again for any read after it.
            File.WriteAllBytes(packPath, packBytes);
            // The pipe may go only after the write above has passed the bytes to the waiting
            // reader; deleted earlier, that reader would never get its data.
            File.Delete(packPath);
            File.WriteAllBytes(packPath, packBytes);
            var pack = PackControl();
            Assert.True(host.RunUntilInRealTime(() => pack.IsUpdateCheckDone), pack.Status);

            Assert.Equal(1, pack.CurrentPack?.Version);
            // Two more than the shipped pets shows that the pack was added once, neither lost with
            // the first level nor doubled by a second read.
            Assert.Equal(ShippedPets + 2, GameManager.Instance!.BeadPetIds().Count);
            host.Console.AssertNoErrors();
        }
        finally
        {
            // DisposeAsync does not know this folder, so it is removed here even when an assertion
            // fails.
            Directory.Delete(streaming, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, such as packs, which are created as needed.
            // File.Copy throws on an existing file, so the target folder has to be new.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Asks LevelOrder which index the stored level plays in the current id list, with level 0 if
    /// none is stored.
    /// </summary>
    private static string NextPet(GameManager manager)
    {
        var ids = manager.BeadPetIds();
        return ids[LevelOrder.PetIndex(StoredSettings.GetInt(StoredKeys.Level, 0), ids)];
    }

    private static PetPackControl PackControl() => GameObject.Find("Pet Pack")!.GetComponent<PetPackControl>()!;

    /// <summary>Version 3 of the pack, valid but for one entry whose name climbs out of the bundle.</summary>
    private static void WriteEscapingPack(string path)
    {
        // Creating a zip archive fails if the file already exists.
        File.Delete(path);
        using var archive = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
        // In create mode an archive can have only one entry open for writing, so each writer is
        // closed before the next entry is made.
        using (var writer = new StreamWriter(archive.CreateEntry("manifest.json").Open()))
        {
            // The manifest lists only the ghost pet, so the climbing entry has to be noticed in
            // the archive itself.
            writer.Write("""{"name":"petpack","version":3,"assets":[{"path":"pets/17-ghost.pet"}]}""");
        }

        using (var writer = new StreamWriter(archive.CreateEntry("pets/17-ghost.pet").Open()))
        {
            // A well-formed pet, so that the refusal cannot be put down to its content.
            writer.Write("[pet]\nname = Ghost\n[colors]\nstandard = #FFFFFF\nspecial = #FFFFFF\nalternative = #FFFFFF\n[rows]\n0\n");
        }

        using (var writer = new StreamWriter(archive.CreateEntry("../../escaped.txt").Open()))
        {
            writer.Write("out");
        }
    }

    /// <summary>
    /// The host is created before the level is stored, and Core is running before the bootstrap
    /// starts. A negative storedLevel leaves the saved value alone, and without a streamingFolder
    /// the folder next to the test binaries is used.
    /// </summary>
    private GameManager StartGame(bool online, int storedLevel, string? streamingFolder = null)
    {
        host = new EngineHost(new EngineHostOptions
        {
            DataFolder = dataFolder,
            StreamingAssetsFolder = streamingFolder ?? Path.Combine(AppContext.BaseDirectory, BeadBench.Engine.Application.StreamingAssetsFolderName),
        });
        if (storedLevel >= 0)
        {
            StoredSettings.SetInt(StoredKeys.Level, storedLevel);
        }

        // The trailing slash keeps "resources" in the address when a relative path is added to it;
        // offline the address is an empty string.
        StartCore(online ? new Uri(server!.BaseAddress, "assets/resources/").ToString() : string.Empty);
        GameBootstrap.Start(host);
        Assert.True(host!.RunUntil(() => LoadScreenControl.GameLoaded && GameManager.Instance is not null, 600));
        return GameManager.Instance!;
    }

    private GameManager Restart(bool online)
    {
        Core.Deinitialize();
        host!.Dispose();
        // With -1 the level comes from what the previous run saved.
        return StartGame(online, storedLevel: -1);
    }

    private static void StartCore(string serverUrl)
    {
        // Core is static, so whatever an earlier test left running is shut down before the new
        // configuration goes in.
        Core.Deinitialize();
        Orvella.Application.CacheRuntimeValues();
        Core.Config = CoreConfig.FromJson($$"""
            {
              "CoreAssets": {
                "serverConfig": { "url": "{{serverUrl}}" },
                "resources": [
                  {
                    "identifier": "petpack",
                    "defaultVariant": {
                      "requiredVersion": 1,
                      "serverRelativePath": "petpack.bundle",
                      "streamingAssetsPath": "packs/petpack.bundle",
                      "versionInStreamingAssets": 1
                    }
                  }
                ]
              }
            }
            """);
        // The service is added after the configuration is set and before Initialize, which starts
        // Core with both in place.
        Core.AddService(new AssetsService());
        Core.Initialize();
    }
}
