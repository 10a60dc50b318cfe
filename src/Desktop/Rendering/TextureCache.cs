/*
 * Get turns an engine texture into an OpenGL texture id. A hit needs the stored version and both
 * sampling flags to match; otherwise the pixels are sent again and the entry is refreshed. The
 * cache owns the ids it creates and frees them in Dispose. A size change replaces the id, so ask
 * Get again rather than keep an old one.
 */
using Raylib_cs;
using EngineTexture = BeadBench.Engine.Texture2D;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, uploaded again when a texture's version changes. Both the
/// engine and OpenGL keep the bottom row first, so pixels go up as they are.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal pixels still get separate GPU copies.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Uploads { get; private set; }

    public uint Get(EngineTexture? texture)
    {
        if (texture is null)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Smooth == texture.Smooth && entry.Repeat == texture.Repeat)
        {
            return entry.Id;
        }

        var pixels = texture.Pixels;
        // Entry is a struct, so a miss leaves Id at 0. With an unchanged size the GPU texture is
        // overwritten in place and its id stays valid.
        if (entry.Id != 0 && entry.Width == texture.Width && entry.Height == texture.Height)
        {
            fixed (byte* p = pixels)
            {
                Rlgl.UpdateTexture(entry.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        else
        {
            if (entry.Id != 0)
            {
                Rlgl.UnloadTexture(entry.Id);
            }

            fixed (byte* p = pixels)
            {
                entry.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }

        int filter = texture.Smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        int wrap = texture.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(entry.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(entry.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(entry.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(entry.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        entry.Version = texture.Version;
        entry.Width = texture.Width;
        entry.Height = texture.Height;
        entry.Smooth = texture.Smooth;
        entry.Repeat = texture.Repeat;
        // The entry is a local copy of a struct; without this store the new id and version would
        // be lost.
        entries[texture] = entry;
        Uploads++;
        return entry.Id;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Rlgl.UnloadTexture(entry.Id);
        }

        entries.Clear();
    }

    private struct Entry
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public bool Smooth;
        public bool Repeat;
    }
}
