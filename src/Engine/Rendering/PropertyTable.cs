namespace BeadBench.Engine;

/// <summary>
/// Named colour, float and texture values of a material or property block. Kept in short lists
/// with ordinal name lookup: a material has a handful of properties, so a linear scan beats
/// hashing, and overwriting an existing value never allocates. Serializable so that a cloned
/// renderer gets its own copy of its overrides instead of sharing them with the template.
/// </summary>
[Serializable]
internal sealed class PropertyTable
{
    private readonly List<NamedValue<Color>> colors = new(4);
    private readonly List<NamedValue<float>> floats = new(4);
    private readonly List<NamedValue<Texture2D?>> textures = new(1);

    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && textures.Count == 0;

    public bool HasColor(string name) => IndexOf(colors, name) >= 0;

    public bool HasFloat(string name) => IndexOf(floats, name) >= 0;

    public bool HasTexture(string name) => IndexOf(textures, name) >= 0;

    public bool TryGetColor(string name, out Color value) => TryGet(colors, name, out value);

    public bool TryGetFloat(string name, out float value) => TryGet(floats, name, out value);

    public bool TryGetTexture(string name, out Texture2D? value) => TryGet(textures, name, out value);

    /// <summary>Sets a value; true when it changed.</summary>
    public bool SetColor(string name, Color value) => Set(colors, name, value);

    public bool SetFloat(string name, float value) => Set(floats, name, value);

    public bool SetTexture(string name, Texture2D? value) => Set(textures, name, value);

    public void Clear()
    {
        colors.Clear();
        floats.Clear();
        textures.Clear();
    }

    /// <summary>Replaces this table's values with the other's, reusing the lists' storage.</summary>
    public void CopyFrom(PropertyTable other)
    {
        if (ReferenceEquals(this, other))
        {
            return;
        }

        Clear();
        colors.AddRange(other.colors);
        floats.AddRange(other.floats);
        textures.AddRange(other.textures);
    }

    private static int IndexOf<T>(List<NamedValue<T>> list, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool TryGet<T>(List<NamedValue<T>> list, string name, out T value)
    {
        int i = IndexOf(list, name);
        if (i < 0)
        {
            value = default!;
            return false;
        }

        value = list[i].Value;
        return true;
    }

    private static bool Set<T>(List<NamedValue<T>> list, string name, T value)
    {
        int i = IndexOf(list, name);
        if (i < 0)
        {
            list.Add(new NamedValue<T>(name, value));
            return true;
        }

        if (EqualityComparer<T>.Default.Equals(list[i].Value, value))
        {
            return false;
        }

        list[i] = new NamedValue<T>(name, value);
        return true;
    }
}
