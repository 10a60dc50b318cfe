namespace BeadBench.Engine;

/// <summary>
/// How a surface is drawn: a shading model plus named colour, float and texture properties.
/// Materials are shared assets; a renderer's <see cref="MeshRenderer.Material"/> makes a private
/// copy on first access so that per-object changes do not leak into every user of the original.
/// <see cref="Version"/> changes with every property change so a renderer can cache what it uploaded.
/// </summary>
public class Material
{
    /// <summary>The base (albedo) colour; its alpha is the opacity of transparent materials.</summary>
    public const string BaseColorProperty = "_BaseColor";

    /// <summary>The base (albedo) texture, multiplied with the base colour.</summary>
    public const string BaseMapProperty = "_BaseMap";

    /// <summary>0 = rough, 1 = mirror-like highlights.</summary>
    public const string SmoothnessProperty = "_Smoothness";

    /// <summary>0 = dielectric, 1 = metal.</summary>
    public const string MetallicProperty = "_Metallic";

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly PropertyTable properties = new();
    private MaterialKind kind;
    private string name;

    public Material(MaterialKind kind = MaterialKind.Lit, string name = "Material")
    {
        this.kind = kind;
        this.name = name;
        properties.SetColor(BaseColorProperty, Color.White);
        properties.SetFloat(SmoothnessProperty, 0.5f);
        properties.SetFloat(MetallicProperty, 0f);
    }

    public Material(Color color, MaterialKind kind = MaterialKind.Lit, string name = "Material")
        : this(kind, name)
    {
        Color = color;
    }

    /// <summary>A copy with the same shading model and properties, sharing textures.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        kind = source.kind;
        name = source.name;
        properties.CopyFrom(source.properties);
    }

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public MaterialKind Kind
    {
        get => kind;
        set
        {
            if (kind != value)
            {
                kind = value;
                Version++;
            }
        }
    }

    /// <summary>Incremented on every change of the shading model or a property value.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer that made this material as its private copy; null for shared materials.</summary>
    internal MeshRenderer? InstanceOwner { get; set; }

    /// <summary>The "_BaseColor" property.</summary>
    public Color Color
    {
        get => GetColor(BaseColorProperty);
        set => SetColor(BaseColorProperty, value);
    }

    /// <summary>The "_BaseMap" texture; null draws the base colour alone.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(BaseMapProperty);
        set => SetTexture(BaseMapProperty, value);
    }

    public float Smoothness
    {
        get => GetFloat(SmoothnessProperty);
        set => SetFloat(SmoothnessProperty, value);
    }

    public float Metallic
    {
        get => GetFloat(MetallicProperty);
        set => SetFloat(MetallicProperty, value);
    }

    /// <summary>The "_EmissionColor" property; black (no emission) when unset.</summary>
    public Color EmissionColor
    {
        get => properties.TryGetColor(EmissionColorProperty, out var c) ? c : Color.Black;
        set => SetColor(EmissionColorProperty, value);
    }

    /// <summary>True when the material has a colour, float or texture property of this name.</summary>
    public bool HasProperty(string propertyName)
        => properties.HasColor(propertyName) || properties.HasFloat(propertyName) || properties.HasTexture(propertyName);

    /// <summary>The named colour, or white when the material has none of that name.</summary>
    public Color GetColor(string propertyName) => properties.TryGetColor(propertyName, out var c) ? c : Color.White;

    public bool TryGetColor(string propertyName, out Color value) => properties.TryGetColor(propertyName, out value);

    public void SetColor(string propertyName, Color value)
    {
        if (properties.SetColor(propertyName, value))
        {
            Version++;
        }
    }

    /// <summary>The named float, or 0 when the material has none of that name.</summary>
    public float GetFloat(string propertyName) => properties.TryGetFloat(propertyName, out var f) ? f : 0f;

    public bool TryGetFloat(string propertyName, out float value) => properties.TryGetFloat(propertyName, out value);

    public void SetFloat(string propertyName, float value)
    {
        if (properties.SetFloat(propertyName, value))
        {
            Version++;
        }
    }

    public Texture2D? GetTexture(string propertyName) => properties.TryGetTexture(propertyName, out var t) ? t : null;

    public void SetTexture(string propertyName, Texture2D? value)
    {
        if (properties.SetTexture(propertyName, value))
        {
            Version++;
        }
    }

    /// <summary>Takes over the shading model and every property of another material (keeps this name).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        kind = source.kind;
        properties.CopyFrom(source.properties);
        Version++;
    }

    public override string ToString() => $"{name} ({kind})";
}
