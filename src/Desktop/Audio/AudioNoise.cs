using System.Runtime.InteropServices;
using BeadBench.Engine;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// Keeps the Linux sound libraries' own error printing off the console. Opening audio on a machine
/// without a sound card makes ALSA (and JACK, when installed) print dozens of lines to standard
/// error before the game can say "no audio device" once; their messages go to the log file instead.
/// </summary>
internal static unsafe class AudioNoise
{
    private static bool silenced;

    /// <summary>Installs the handlers; call before the audio device is opened. Does nothing elsewhere than Linux.</summary>
    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        silenced = true;

        // The libraries stay loaded for the rest of the run, so the handlers they keep stay valid;
        // the audio layer opens the same libraries and so shares these settings.
        if (NativeLibrary.TryLoad("libasound.so.2", out nint alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsaError);
        }

        if (NativeLibrary.TryLoad("libjack.so.0", out nint jack))
        {
            if (NativeLibrary.TryGetExport(jack, "jack_set_error_function", out nint setError))
            {
                ((delegate* unmanaged<delegate* unmanaged<sbyte*, void>, void>)setError)(&OnJackMessage);
            }

            if (NativeLibrary.TryGetExport(jack, "jack_set_info_function", out nint setInfo))
            {
                ((delegate* unmanaged<delegate* unmanaged<sbyte*, void>, void>)setInfo)(&OnJackMessage);
            }
        }
    }

    // ALSA's handler is variadic (a printf format and its arguments); the format alone is logged,
    // as reading the arguments would need the caller's va_list. The fixed arguments arrive as usual.
    [UnmanagedCallersOnly]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            EngineConsole.Info($"Sound library (ALSA {Marshal.PtrToStringUTF8((nint)function)}): {Marshal.PtrToStringUTF8((nint)format)}");
        }
        catch (Exception)
        {
            // Never let an exception cross back into native code.
        }
    }

    [UnmanagedCallersOnly]
    private static void OnJackMessage(sbyte* message)
    {
        try
        {
            EngineConsole.Info($"Sound library (JACK): {Marshal.PtrToStringUTF8((nint)message)}");
        }
        catch (Exception)
        {
        }
    }
}
