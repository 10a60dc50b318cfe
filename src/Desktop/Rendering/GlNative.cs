using System.Runtime.InteropServices;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// The two OpenGL 1.x entry points Raylib does not pass on: the renderer's name and integer
/// texture parameters (the depth comparison of the shadow map). Both are exported by the system's
/// OpenGL library on every desktop (libGL, opengl32, the OpenGL framework), the same library the
/// window's context came from, so they act on the current context. Without that library the
/// name is unknown and the parameter is not set; callers fall back.
/// </summary>
internal static unsafe class GlNative
{
    public const int Renderer = 0x1F01;
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, byte*> getString;
    private static readonly delegate* unmanaged<int, int, int, void> texParameteri;

    static GlNative()
    {
        foreach (string name in LibraryNames())
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                if (NativeLibrary.TryGetExport(library, "glGetString", out var gs) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var tp))
                {
                    getString = (delegate* unmanaged<int, byte*>)gs;
                    texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
                    return;
                }
            }
        }
    }

    /// <summary>Whether the OpenGL library was found.</summary>
    public static bool Available => getString != null;

    /// <summary>The current context's GL_RENDERER string ("llvmpipe (LLVM 15.0.6, 256 bits)"), or empty when unknown.</summary>
    public static string RendererName()
    {
        if (getString == null)
        {
            return string.Empty;
        }

        byte* text = getString(Renderer);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
    }

    /// <summary>glTexParameteri on the texture bound to unit 0's 2D target; false when the library is missing.</summary>
    public static bool SetTextureParameter(int parameter, int value)
    {
        if (texParameteri == null)
        {
            return false;
        }

        texParameteri(Texture2D, parameter, value);
        return true;
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return "opengl32.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        }
        else
        {
            yield return "libGL.so.1";
            yield return "libGL.so";
            yield return "libOpenGL.so.0";
        }
    }
}
