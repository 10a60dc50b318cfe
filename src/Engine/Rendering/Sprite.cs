using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// A region of a texture drawn in the UI. The border (left, bottom, right, top in pixels) marks
/// the edges that stay unscaled when the image is drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default, Vector2? pivot = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; set; } = "Sprite";

    public Texture2D Texture { get; }

    /// <summary>Region of the texture in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Unscaled edges for sliced drawing: left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Normalised pivot inside the rectangle.</summary>
    public Vector2 Pivot { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The sprite's whole texture as one sprite.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default) => new(texture, null, border) { Name = texture.Name };
}
