using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The black picture of a pattern shown before its level: one round dot per slot at the slot's
/// authored place (the finished, tightened piece), on a transparent background.
/// </summary>
public sealed class BeadPetSilhouette
{
    /// <summary>Pixels per bead spacing: enough for round dots on the pre-game screen.</summary>
    public const int PixelsPerBead = 24;

    private const int MarginPixels = 4;

    private BeadPetSilhouette(Texture2D texture, Sprite sprite, float pixelsPerUnit, Vector2 origin, float dotRadius)
    {
        Texture = texture;
        Sprite = sprite;
        PixelsPerUnit = pixelsPerUnit;
        Origin = origin;
        DotRadius = dotRadius;
    }

    public Texture2D Texture { get; }

    public Sprite Sprite { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Where the pet's local origin falls in the texture, in pixels from the bottom-left corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Radius of each dot in pixels.</summary>
    public float DotRadius { get; }

    /// <summary>A slot's centre in texture pixels (x right, y up).</summary>
    public Vector2 ToPixel(BeadRow row, BeadSlot slot)
    {
        var local = row.localPosition + slot.localPosition;
        return Origin + new Vector2(local.X, local.Y) * PixelsPerUnit;
    }

    /// <summary>Draws the silhouette of <paramref name="rows"/>; an empty pattern gives a one-bead transparent picture.</summary>
    public static BeadPetSilhouette Create(IReadOnlyList<BeadRow> rows, string name)
    {
        float pixelsPerUnit = PixelsPerBead / BeadPetLayout.BeadSpacing;
        float radius = BeadPetLayout.BeadRadius * pixelsPerUnit;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int count = 0;
        foreach (var row in rows)
        {
            foreach (var slot in row.beadSlots)
            {
                var p = row.localPosition + slot.localPosition;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
                count++;
            }
        }

        if (count == 0)
        {
            min = max = Vector2.Zero;
        }

        float pad = radius + MarginPixels;
        int width = (int)MathF.Ceiling((max.X - min.X) * pixelsPerUnit + 2f * pad);
        int height = (int)MathF.Ceiling((max.Y - min.Y) * pixelsPerUnit + 2f * pad);
        var origin = new Vector2(pad, pad) - min * pixelsPerUnit;

        var texture = new Texture2D(width, height) { Name = name + " Silhouette" };
        var silhouette = new BeadPetSilhouette(texture, Sprite.FromTexture(texture), pixelsPerUnit, origin, radius);
        silhouette.Sprite.Name = texture.Name;

        var pixels = texture.GetWritablePixels();
        foreach (var row in rows)
        {
            foreach (var slot in row.beadSlots)
            {
                DrawDot(pixels, width, height, silhouette.ToPixel(row, slot), radius);
            }
        }

        texture.Apply();
        return silhouette;
    }

    /// <summary>Fills every pixel whose centre lies within the radius: hard edges, opaque black.</summary>
    private static void DrawDot(Span<byte> pixels, int width, int height, Vector2 centre, float radius)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - radius));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(centre.X + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - radius));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(centre.Y + radius));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - centre.Y;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X;
                if (dx * dx + dy * dy <= r2)
                {
                    int i = (y * width + x) * 4;
                    pixels[i] = 0;
                    pixels[i + 1] = 0;
                    pixels[i + 2] = 0;
                    pixels[i + 3] = 255;
                }
            }
        }
    }
}
