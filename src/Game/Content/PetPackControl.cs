using System.Runtime.CompilerServices;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Platform.Native;
using Orvella;
using Orvella.Assets;
using Orvella.Assets.Config;
using Orvella.Utility;

namespace BeadBench.Game.Content;

/// <summary>
/// Brings the downloadable pet pack into the level list. At start it loads the newest pack on the
/// device (the cached one when it is newer than the shipped one) and appends its pets after the
/// shipped ones; then, when a server is configured, it reads the server's index and downloads a
/// newer pack, whose pets join the list at once and stay cached for the next (offline) start.
/// The level order keeps the stored "Level" on the same pet throughout. A pack that will not
/// download or load is logged and the game plays on with the pets it has.
/// </summary>
public sealed class PetPackControl : Behaviour
{
    public const string ResourceIdentifier = "petpack";

    /// <summary>How long the server's index may take; the pack itself follows the assets configuration's time-out.</summary>
    public const int IndexTimeoutMilliseconds = 10_000;

    /// <summary>The folder of configured resources on a services server (or in a services folder).</summary>
    public const string ServerFolder = "assets/resources/";

    /// <summary>A folder of files has no listing of its own; its index is this file in it.</summary>
    public const string FolderIndexFile = "index.json";

    private const string IndexCacheFile = "petpack-index.json";

    private static readonly ConditionalWeakTable<AssetsResourceVariant, StrongBox<uint>> configuredVersions = new();

    private static RunFlag updateChecked = new(false);

    // The pack's last load in this run (a new world forgets it): a restarted level's control
    // waits for the one its predecessor left running.
    private static World? lastLoadWorld;
    private static IBundleRequest? lastLoad;

    /// <summary>The level list to extend; the desk's game manager when not set.</summary>
    public GameManager? gameManager;

    private readonly List<GameObject> packTemplates = [];
    private IAssetsService? service;
    private AssetsResourceVariant? variant;
    private uint configuredVersion;
    private uint loadedVersion;
    private bool waitingForCore;
    private bool loadingDownload;

    /// <summary>Raised when a downloaded pack has joined the level list, with its pets that were not in the list before.</summary>
    public static event Action<PetPack, IReadOnlyList<PetPack.Entry>>? PackArrived;

    /// <summary>The pack whose pets are in the level list, if any.</summary>
    public PetPack? CurrentPack { get; private set; }

    /// <summary>True once the pack on the device has been loaded or found missing; the level list is final until a download arrives.</summary>
    public bool IsSettled { get; private set; }

    /// <summary>True once this run's look at the server has ended: nothing newer, no server, or the newer pack arrived or failed.</summary>
    public bool IsUpdateCheckDone { get; private set; }

    /// <summary>What is going on, in a few words (for logs and tests).</summary>
    public string Status { get; private set; } = "waiting";

    protected override void Start()
    {
        gameManager ??= GameManager.Instance;
        if (Core.IsInitialized)
        {
            Begin();
        }
        else if (Core.IsInitializing)
        {
            waitingForCore = true;
            Core.InitializationSucceeded += OnCoreReady;
        }
        else
        {
            Settle("the framework is not running; no pet pack");
            IsUpdateCheckDone = true;
        }
    }

    protected override void OnDestroy()
    {
        if (waitingForCore)
        {
            Core.InitializationSucceeded -= OnCoreReady;
        }
    }

    private void OnCoreReady()
    {
        waitingForCore = false;
        Core.InitializationSucceeded -= OnCoreReady;
        if (IsAlive)
        {
            Begin();
        }
    }

    private void Begin()
    {
        service = Core.GetService<IAssetsService>();
        if (service is null)
        {
            Settle("no assets service is running; no pet pack");
            IsUpdateCheckDone = true;
            return;
        }

        try
        {
            variant = service.GetResourceVariant(ResourceIdentifier);
        }
        catch (ArgumentException e)
        {
            Settle($"no pet pack is configured ({e.Message})");
            IsUpdateCheckDone = true;
            return;
        }

        if (service.GetResourceUrl(ResourceIdentifier) is null && NativePlatform.Current.Services is { } services)
        {
            // No server in the configuration: the one the desktop plug-ins use (--services) serves the pack too.
            variant.customServerConfig = new AssetsServerConfig { url = new Uri(services.BaseAddress, ServerFolder).AbsoluteUri };
        }

        // The variant outlives this control (a restarted level builds a new one), and its required
        // version is raised while packs arrive; the configuration's own number is kept from the first look.
        configuredVersion = configuredVersions.GetValue(variant, v => new StrongBox<uint>(v.requiredVersion)).Value;
        var cachedVersion = CachedVersion();
        if (cachedVersion > variant.requiredVersion)
        {
            // A newer pack was downloaded in an earlier run: it is the newest on the device.
            variant.requiredVersion = cachedVersion;
        }

        Status = "loading";
        if (lastLoadWorld == World.Current && lastLoad is { IsDone: false } earlier)
        {
            // The control of the level before is still reading the pack. The bundle it reads takes
            // the pack's name until that control's callback unloads it, so a load started now
            // could be refused as loaded already, or be handed that bundle just before it goes.
            // The earlier callback comes first (it subscribed first); this load follows it.
            earlier.Finished += _ =>
            {
                if (IsAlive)
                {
                    LoadFromDevice(downloaded: false);
                }
            };
            return;
        }

        LoadFromDevice(downloaded: false);
    }

    private uint CachedVersion()
    {
        var path = AssetsUtility.GetVariantCachePath(new AssetsResource { identifier = ResourceIdentifier }, variant!);
        try
        {
            return Cache.ContainsFile(path) ? Cache.GetFileVersion(path) : 0;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    private void LoadFromDevice(bool downloaded)
    {
        try
        {
            lastLoad = service!.LoadBundle(ResourceIdentifier, r => Loaded(r, downloaded));
            lastLoadWorld = World.Current;
        }
        catch (ArgumentException e)
        {
            Settle($"the pet pack cannot be loaded: {e.Message}");
            LoadsEnded();
        }
    }

    private void Loaded(IBundleRequest request, bool downloaded)
    {
        if (!IsAlive)
        {
            request.Bundle?.Unload(true);
            return;
        }

        if (request.IsSuccessful && request.Bundle is { } bundle)
        {
            var pack = PetPack.Read(bundle);
            bundle.Unload(false);
            Apply(pack, downloaded);
            Settle($"pet pack {pack.Version} with {pack.Pets.Count} pets");
            LoadsEnded();
            return;
        }

        if (variant!.requiredVersion > configuredVersion)
        {
            // The copy that failed is the cached one: it goes, and the shipped pack stands in.
            EngineConsole.Error($"Pet pack {variant.requiredVersion} in the cache does not load ({request.Error}); it is removed and the pack the game ships is used.");
            service!.DeleteCachedBundle(ResourceIdentifier);
            variant.requiredVersion = Math.Max(configuredVersion, loadedVersion);
            LoadFromDevice(downloaded: false);
            return;
        }

        EngineConsole.Error($"The pet pack does not load ({request.Error}); the game plays on with the pets it has.");
        Settle("no pet pack: " + request.Error);
        LoadsEnded();
    }

    /// <summary>No further load follows: at start the server is asked next; after a download the look at the server is over.</summary>
    private void LoadsEnded()
    {
        if (loadingDownload)
        {
            loadingDownload = false;
            IsUpdateCheckDone = true;
        }
        else
        {
            CheckForUpdate();
        }
    }

    /// <summary>Replaces the pack's pets in the level list (the shipped ones stay first) and lets the level order follow.</summary>
    private void Apply(PetPack pack, bool downloaded)
    {
        if (gameManager is null)
        {
            EngineConsole.Error("The pet pack has no level list to join.", this);
            return;
        }

        var before = new HashSet<string>(gameManager.BeadPetIds(), StringComparer.Ordinal);
        foreach (var old in packTemplates)
        {
            gameManager.allBeadPets.Remove(old);
            Destroy(old);
        }

        packTemplates.Clear();
        var arrivals = new List<PetPack.Entry>();
        foreach (var entry in pack.Pets)
        {
            var template = BeadPetLoader.CreateTemplate(entry.Definition);
            GhostBeadTemplate.Equip([template]);
            template.Transform.Position = StringingBench.RestingPosition(template);
            gameManager.allBeadPets.Add(template.GameObject);
            packTemplates.Add(template.GameObject);
            if (!before.Contains(entry.Definition.FileName))
            {
                arrivals.Add(entry);
            }
        }

        CurrentPack = pack;

        // The version the assets service vouched for (shipped or cached copy at least this new),
        // or the bundle's own when that is higher: whichever the server's number must beat.
        loadedVersion = Math.Max(variant!.requiredVersion, (uint)Math.Max(0, pack.Version));
        gameManager.OnBeadPetsChanged();
        EngineConsole.Info($"Pet pack {pack.Version}: {string.Join(", ", pack.Pets.Select(p => p.Definition.PetName))} in the level list.");
        if (downloaded && arrivals.Count > 0)
        {
            PackArrived?.Invoke(pack, arrivals);
        }
    }

    private void Settle(string status)
    {
        Status = status;
        if (!IsSettled)
        {
            IsSettled = true;
            gameManager?.OnBeadPetsChanged();
        }
    }

    /// <summary>Once a run: asks the server which pack it has, and downloads it when it is newer than the one in the list.</summary>
    private void CheckForUpdate()
    {
        if (updateChecked.Value || service is null || variant is null)
        {
            IsUpdateCheckDone = true;
            return;
        }

        updateChecked.Value = true;
        var url = service.GetResourceUrl(ResourceIdentifier);
        if (url is null)
        {
            IsUpdateCheckDone = true;
            return;
        }

        var folder = url[..(url.LastIndexOf('/') + 1)];
        var fileName = url[folder.Length..];
        var indexUrl = folder.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? folder + FolderIndexFile : folder;
        var index = new FileDownloadRequest(indexUrl, IndexCacheFile, TargetDirectory.Cache, IndexTimeoutMilliseconds)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
        };
        index.Succeded += _ => IndexArrived(fileName);
        index.Failed += failed =>
        {
            EngineConsole.Warning($"The asset server's index could not be read ({failed.Error}); the pets on this device stay.");
            IsUpdateCheckDone = true;
        };
        index.StartDownload();
    }

    private void IndexArrived(string fileName)
    {
        if (!IsAlive || service is null || variant is null)
        {
            return;
        }

        var text = FileUtility.ReadTextFile(IndexCacheFile, TargetDirectory.Cache);
        FileUtility.DeleteFile(IndexCacheFile, TargetDirectory.Cache);
        if (AssetServerIndex.VersionOf(text, fileName) is not { } version)
        {
            IsUpdateCheckDone = true;
            return;
        }

        if (version <= loadedVersion)
        {
            EngineConsole.Info($"The server's pet pack {version} is not newer than the one in the level list ({loadedVersion}).");
            IsUpdateCheckDone = true;
            return;
        }

        variant.requiredVersion = version;
        Status = $"downloading pet pack {version}";
        EngineConsole.Info($"Downloading pet pack {version}...");
        try
        {
            service.DownloadBundle(
                ResourceIdentifier,
                succeeded: _ =>
                {
                    if (IsAlive)
                    {
                        loadingDownload = true;
                        LoadFromDevice(downloaded: true);
                    }
                },
                failed: failed =>
                {
                    EngineConsole.Warning($"Pet pack {version} could not be downloaded ({failed.Error}); the pets on this device stay.");
                    variant.requiredVersion = Math.Max(configuredVersion, loadedVersion);
                    Status = $"pet pack {loadedVersion}; the download of {version} failed";
                    IsUpdateCheckDone = true;
                });
        }
        catch (ArgumentException e)
        {
            EngineConsole.Warning($"Pet pack {version} cannot be downloaded: {e.Message}");
            IsUpdateCheckDone = true;
        }
    }
}
