/*
 * Get hands the UI drawing code a Raylib texture for an engine texture. It reuses the GPU copy
 * while version and size match, overwrites it when the version alone changed, and replaces it when
 * the size changed. Each path ends in ApplySampling, which brings filter and wrap in line with the
 * engine's flags. The cache owns the GPU textures until Dispose.
 */
using Raylib_cs;
using EngineTexture = BeadBench.Engine.Texture2D;

namespace BeadBench.Desktop.Ui;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again whenever the texture's version
/// changes. The engine keeps rows bottom-up and so does the upload: texture coordinate v = 0 is
/// the bottom row, which matches the engine's y axis, and the drawing code maps v accordingly.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            // Smooth and Repeat can change without a new version, so a hit checks them too.
            ApplySampling(entry.Gpu, texture, entry);
            return entry.Gpu;
        }

        Texture2D gpu;
        if (entry is not null && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            gpu = entry.Gpu;
            Raylib.UpdateTexture(gpu, texture.Pixels);
        }
        else
        {
            if (entry is not null)
            {
                // The old copy has the wrong size and would leak once its entry is replaced.
                Raylib.UnloadTexture(entry.Gpu);
            }

            gpu = Upload(texture);
            // The flags start as the opposite of the wanted ones, so ApplySampling sees a
            // difference and sets both on the new texture.
            entry = new Entry { Gpu = gpu, Smooth = !texture.Smooth, Repeat = !texture.Repeat };
            entries[texture] = entry;
        }

        entry.Gpu = gpu;
        entry.Version = texture.Version;
        ApplySampling(gpu, texture, entry);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        fixed (byte* data = texture.Pixels)
        {
            // Data points into pinned managed memory, so the image must not be freed through
            // Raylib.
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// Sets filter and wrap when they differ from what the entry last recorded, which saves GPU
    /// calls on unchanged textures.
    /// </summary>
    private static void ApplySampling(Texture2D gpu, EngineTexture texture, Entry entry)
    {
        if (entry.Smooth != texture.Smooth)
        {
            Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            entry.Smooth = texture.Smooth;
        }

        if (entry.Repeat != texture.Repeat)
        {
            Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            entry.Repeat = texture.Repeat;
        }
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public bool Repeat;
    }
}
