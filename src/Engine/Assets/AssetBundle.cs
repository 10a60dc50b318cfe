namespace BeadBench.Engine;

/// <summary>
/// A loaded bundle of assets (text, JSON and images) read from a bundle file (see
/// <see cref="AssetBundleReader"/> for the format). A bundle is known by the name in its manifest,
/// and only one bundle of a name is loaded at a time; <see cref="Unload"/> frees the name again.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.Ordinal);

    /// <summary>Counts engine starts, so a bundle read for an engine that has since stopped is told apart.</summary>
    private static int generation;

    private readonly Dictionary<string, TextAsset> texts;
    private readonly Dictionary<string, Texture2D> textures;
    private readonly string[] names;

    internal AssetBundle(AssetBundleManifest manifest, Dictionary<string, TextAsset> texts, Dictionary<string, Texture2D> textures)
    {
        Name = manifest.Name;
        Version = manifest.Version;
        this.texts = texts;
        this.textures = textures;
        names = manifest.Assets.Select(a => a.Path).ToArray();
    }

    public string Name { get; }

    /// <summary>The version the bundle's manifest gives itself.</summary>
    public int Version { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Every loaded bundle, in no particular order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (gate)
        {
            return loaded.Values.ToArray();
        }
    }

    /// <summary>The loaded bundle named <paramref name="name"/>, or null.</summary>
    public static AssetBundle? GetLoadedAssetBundle(string name)
    {
        lock (gate)
        {
            return loaded.GetValueOrDefault(name);
        }
    }

    /// <summary>Reads a bundle file on a worker thread; the request reports progress and the bundle, or why there is none.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Start(path);

    /// <summary>Reads a bundle file at once; null (with an error in the console) when it is refused.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var request = AssetBundleCreateRequest.Start(path, runInline: true);
        return request.AssetBundle;
    }

    /// <summary>The engine start bundles read from now on belong to.</summary>
    internal static int Generation
    {
        get
        {
            lock (gate)
            {
                return generation;
            }
        }
    }

    /// <summary>
    /// A fresh engine starts with no bundles, and a bundle still being read for the engine before
    /// is never registered in this one when it is ready: nobody there asked for it, and it would
    /// hold its name against this engine's own load of it.
    /// </summary>
    internal static void Reset()
    {
        lock (gate)
        {
            generation++;
        }

        UnloadAllAssetBundles(true);
    }

    /// <summary>Unloads every bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    public string[] GetAllAssetNames() => (string[])names.Clone();

    public bool Contains(string name) => texts.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>The asset of that name and type (<see cref="TextAsset"/> or <see cref="Texture2D"/>), or null.</summary>
    public T? LoadAsset<T>(string name)
        where T : class
    {
        if (typeof(T) == typeof(TextAsset))
        {
            return texts.GetValueOrDefault(name) as T;
        }

        if (typeof(T) == typeof(Texture2D))
        {
            return textures.GetValueOrDefault(name) as T;
        }

        return null;
    }

    /// <summary>Frees the bundle's name; with <paramref name="unloadAllObjects"/> also drops the assets it holds.</summary>
    public void Unload(bool unloadAllObjects)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(Name, out var current) && ReferenceEquals(current, this))
            {
                loaded.Remove(Name);
            }

            IsLoaded = false;
            if (unloadAllObjects)
            {
                texts.Clear();
                textures.Clear();
            }
        }
    }

    /// <summary>Registers a bundle read for the engine start <paramref name="readFor"/>, unless that engine has stopped or one of its name is loaded already.</summary>
    internal RegisterOutcome TryRegister(int readFor)
    {
        lock (gate)
        {
            if (readFor != generation)
            {
                return RegisterOutcome.EngineStopped;
            }

            return loaded.TryAdd(Name, this) ? RegisterOutcome.Registered : RegisterOutcome.NameTaken;
        }
    }

    internal enum RegisterOutcome
    {
        Registered,
        NameTaken,
        EngineStopped,
    }
}
