namespace BeadBench.Engine;

/// <summary>
/// The sprites a text can show inline with "&lt;sprite=N&gt;", by index. Texts without their own
/// set use <see cref="Default"/>.
/// </summary>
public sealed class SpriteAsset
{
    private readonly List<Sprite> sprites = [];

    public SpriteAsset(string name = "Sprites", params Sprite[] sprites)
    {
        Name = name;
        this.sprites.AddRange(sprites);
    }

    /// <summary>The set used by texts that name none.</summary>
    public static SpriteAsset? Default { get; set; }

    public string Name { get; }

    public int Count => sprites.Count;

    public void Add(Sprite sprite) => sprites.Add(sprite ?? throw new ArgumentNullException(nameof(sprite)));

    /// <summary>The sprite at the index, or null when there is none.</summary>
    public Sprite? GetSprite(int index) => (uint)index < (uint)sprites.Count ? sprites[index] : null;
}
