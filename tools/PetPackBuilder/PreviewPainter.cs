/*
 * Turns a pet definition into the size and RGBA bytes of a picture. Paint scales the bead
 * positions to pixels, sizes the image around their extremes and draws twice through Disc, shadows
 * and then balls, into a float buffer that is rounded to bytes last. Bead positions and Shade have
 * y pointing up, while the buffer and Disc have it pointing down; ToImage and the negated dy in
 * Paint convert between the two. The buffer holds straight alpha, not colours multiplied by it.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Stringing;

namespace BeadBench.PetPackBuilder;

/// <summary>
/// Paints a pet's preview: every bead at its place in the finished piece, in the pattern's
/// standard colours, as a glossy ball lit from the upper left with a soft shadow, on a
/// transparent background. Rows come out top-down, as image files store them.
/// </summary>
public static class PreviewPainter
{
    public const int PixelsPerBead = 32;

    /// <summary>
    /// Empty pixels beyond the outermost bead's radius. They also hold the shadow, which reaches
    /// 1.24 radii below its bead: at radius 16 that is 19.84 pixels, within the pad of 22.
    /// </summary>
    private const int Margin = 6;
    private static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.7f));

    public static (int Width, int Height, byte[] Rgba) Paint(BeadPetDefinition pet)
    {
        float scale = PixelsPerBead / BeadPetLayout.BeadSpacing;
        float radius = BeadPetLayout.BeadRadius * scale;
        var beads = new List<(Vector2 Position, Color Color)>();
        foreach (var row in pet.Rows)
        {
            foreach (var slot in row.beadSlots)
            {
                var p = row.localPosition + slot.localPosition;
                var colors = pet.StandardColors;
                // An index outside the colour list paints the bead magenta, so a bad slot shows up
                // in the picture instead of throwing.
                var color = slot.targetMaterialIndex >= 0 && slot.targetMaterialIndex < colors.Length ? colors[slot.targetMaterialIndex].BaseColor : Color.Magenta;
                beads.Add((new Vector2(p.X, p.Y) * scale, color));
            }
        }

        // Aggregate without a start value throws on an empty sequence, so a pet without beads gets
        // zero extents and a blank picture of twice the pad each way.
        var min = beads.Count == 0 ? Vector2.Zero : beads.Select(b => b.Position).Aggregate(Vector2.Min);
        var max = beads.Count == 0 ? Vector2.Zero : beads.Select(b => b.Position).Aggregate(Vector2.Max);
        float pad = radius + Margin;
        int width = (int)MathF.Ceiling(max.X - min.X + 2 * pad);
        int height = (int)MathF.Ceiling(max.Y - min.Y + 2 * pad);
        var pixels = new Vector4[width * height];

        // Shadows first, under every bead, so neighbours never shade each other's faces.
        foreach (var (position, _) in beads)
        {
            // Added after ToImage, so the positive y moves the shadow down the picture.
            var centre = ToImage(position, min, pad, height) + new Vector2(radius * 0.12f, radius * 0.22f);
            Disc(pixels, width, height, centre, radius * 1.02f, (_, _) => new Vector4(0.12f, 0.08f, 0.1f, 0.28f));
        }

        foreach (var (position, color) in beads)
        {
            var centre = ToImage(position, min, pad, height);
            var baseColor = new Vector3(color.R, color.G, color.B);
            Disc(pixels, width, height, centre, radius, (dx, dy) => Shade(baseColor, dx, -dy));
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Highlights can exceed 1 and the rim can push dark colours below 0; neither would
            // survive the cast to a byte without the clamp.
            var p = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One);
            rgba[i * 4] = (byte)MathF.Round(p.X * 255f);
            rgba[i * 4 + 1] = (byte)MathF.Round(p.Y * 255f);
            rgba[i * 4 + 2] = (byte)MathF.Round(p.Z * 255f);
            rgba[i * 4 + 3] = (byte)MathF.Round(p.W * 255f);
        }

        return (width, height, rgba);
    }

    /// <summary>
    /// Flips y: the lowest bead lands at height - pad, the highest about pad below the top edge.
    /// </summary>
    private static Vector2 ToImage(Vector2 position, Vector2 min, float pad, int height) =>
        new(position.X - min.X + pad, height - (position.Y - min.Y + pad));

    /// <summary>A lit ball: diffuse from the light, a little ambient, and a sharp highlight of polished plastic.</summary>
    private static Vector4 Shade(Vector3 baseColor, float x, float y)
    {
        // The height of the unit ball above (x, y). The inner Max keeps a point at or past the
        // edge from giving the root a negative number, which would yield NaN.
        float z = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
        var normal = new Vector3(x, y, z);
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, light));
        var halfway = Vector3.Normalize(light + Vector3.UnitZ);
        float specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, halfway)), 48f);
        // Zero in the middle and 0.25 at the edge, so the outline is darkened by up to 0.15.
        float rim = MathF.Pow(1f - z, 3f) * 0.25f;
        var lit = baseColor * (0.42f + 0.68f * diffuse) + new Vector3(specular * 0.85f) - new Vector3(rim * 0.6f);
        return new Vector4(lit, 1f);
    }

    /// <summary>Draws a disc with anti-aliased edges, composited over what is there.</summary>
    private static void Disc(Vector4[] pixels, int width, int height, Vector2 centre, float radius, Func<float, float, Vector4> colorAt)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius - 1));
        int x1 = Math.Min(width - 1, (int)(centre.X + radius + 1));
        int y0 = Math.Max(0, (int)(centre.Y - radius - 1));
        int y1 = Math.Min(height - 1, (int)(centre.Y + radius + 1));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - centre.X) / radius;
                float dy = (y + 0.5f - centre.Y) / radius;
                float distance = MathF.Sqrt(dx * dx + dy * dy) * radius;
                // Full up to half a pixel inside the radius, 0.5 on it and none from half a pixel
                // outside.
                float coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                // Pulls edge samples back onto the ball before they are shaded. With radius 16 and
                // distance 16.4 the factor is 15.5 / 16.4, about 0.945. The lower bound on
                // distance avoids dividing by zero at the centre.
                float scale = MathF.Min(1f, (radius - 0.5f) / MathF.Max(distance, 1e-3f));
                var source = colorAt(dx * MathF.Min(1f, scale), dy * MathF.Min(1f, scale));
                float alpha = source.W * coverage;
                ref var target = ref pixels[y * width + x];
                float outAlpha = alpha + target.W * (1f - alpha);
                if (outAlpha <= 0f)
                {
                    continue;
                }

                // Dividing by the combined alpha keeps soft edges from darkening on the
                // transparent background. A shadow of 0.28 over nothing keeps its own colour; a
                // second one over it gives alpha 0.28 + 0.28 * 0.72 = 0.4816.
                var rgb = (new Vector3(source.X, source.Y, source.Z) * alpha + new Vector3(target.X, target.Y, target.Z) * target.W * (1f - alpha)) / outAlpha;
                target = new Vector4(rgb, outAlpha);
            }
        }
    }
}
