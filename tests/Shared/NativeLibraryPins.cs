using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumotune.Tests.Shared;

/// <summary>
/// Keeps the GL and sound libraries that the window library and the audio backend load and unload at run
/// time mapped for the life of the test process. Tests open and close many windows and audio devices, each
/// on some thread-pool thread; closing unloads the libraries, and when such a thread later retires, the
/// thread-local clean-up those libraries registered on it jumps into unmapped code and the test host dies.
/// A game process opens its window and device once, so this is a test-host concern; every test project
/// that opens windows compiles this file in (tests/Shared).
/// </summary>
internal static class NativeLibraryPins
{
    private const int RtldLazy = 0x1;
    private const int RtldNoDelete = 0x1000;

    private static readonly string[] Libraries =
    [
        "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0", "libglapi.so.0", "libGL.so.1",
        "libpulse.so.0", "libasound.so.2", "libX11.so.6", "libxcb.so.1",
    ];

    private static readonly string[] DriverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The libraries must be pinned before any test opens a window.")]
    internal static void Pin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        foreach (var library in Libraries.Concat(DriverFolders.SelectMany(Drivers)))
        {
            try
            {
                // A library that is missing here is one the window library cannot load either; nothing to pin.
                _ = DlOpen(System.Text.Encoding.UTF8.GetBytes(library + "\0"), RtldLazy | RtldNoDelete);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return;
            }
        }
    }

    private static IEnumerable<string> Drivers(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "swrast_dri.so") : [];

    [DllImport("libc", EntryPoint = "dlopen")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr DlOpen(byte[] nulTerminatedFile, int flags);
}
