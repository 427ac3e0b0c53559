using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumotune.Engine.Raylib.Audio;

/// <summary>
/// Keeps libasound's own error printing off standard error. When no sound server runs, the audio
/// library probes ALSA devices that do not exist and libasound prints a screenful of lines for each
/// probe; the host reports the outcome itself in one line.
/// </summary>
internal static unsafe partial class AlsaDiagnostics
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        silenced = true;
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libasound: nothing will print either.
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // The handler is variadic in C; the arguments after the format are never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
