namespace BeadBench.Engine;

/// <summary>
/// The game's per-device settings: "Level", "Coins", consent statuses and the SDK's keys. Each key
/// holds one value of one type; reading it as another type gives the caller's default. Keys are
/// case-sensitive. Until the host installs the store for its data folder, values live only in memory.
/// </summary>
public static class StoredSettings
{
    private static volatile SettingsStore store = SettingsStore.CreateInMemory();

    /// <summary>The store the facade uses now.</summary>
    internal static SettingsStore Current => store;

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => store.SetString(key, value);

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    /// <summary>Deletes every key that starts with <paramref name="prefix"/>; returns how many went.</summary>
    public static int DeleteKeysStartingWith(string prefix) => store.DeleteKeysStartingWith(prefix);

    public static void DeleteAll() => store.DeleteAll();

    /// <summary>Writes pending changes to disk now instead of on the store's own schedule.</summary>
    public static void Save() => store.Save();

    /// <summary>Installs the store the facade uses; null returns to an empty in-memory store.</summary>
    internal static void Install(SettingsStore? settings) => store = settings ?? SettingsStore.CreateInMemory();

    /// <summary>Called by the host every frame with the real time; saves shortly after changes.</summary>
    internal static void Tick(double realTime) => store.Tick(realTime);
}
