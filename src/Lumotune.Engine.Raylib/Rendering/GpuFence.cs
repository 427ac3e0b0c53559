using System.Runtime.InteropServices;

namespace Lumotune.Engine.Raylib.Rendering;

/// <summary>
/// Waits for the GL commands issued so far to finish without blocking inside a GL call. A GL call that
/// needs earlier work done (sampling the frame's own target, a swap with a full queue) blocks the thread
/// for as long as the rasterizer takes, and on a software renderer that is milliseconds; with a fence
/// the work runs on while the caller keeps doing its own (the host's 1 ms updates), checking back in
/// short waits. Absent (no fences) when the GL library offers none; callers then simply go on.
/// </summary>
internal sealed unsafe class GpuFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x1;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint WaitFailed = 0x911D;

    /// <summary>Each wait inside the driver; between them the caller's work runs.</summary>
    private const ulong SliceNanoseconds = 250_000;

    /// <summary>A frame that is not done by then is left to the next blocking call (a lost context, a hung driver).</summary>
    private const int MaxSlices = 400;

    private readonly delegate* unmanaged<uint, uint, nint> fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> clientWaitSync;
    private readonly delegate* unmanaged<nint, void> deleteSync;

    private GpuFence(nint fence, nint wait, nint delete)
    {
        fenceSync = (delegate* unmanaged<uint, uint, nint>)fence;
        clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)wait;
        deleteSync = (delegate* unmanaged<nint, void>)delete;
    }

    /// <summary>The fence functions of the current GL context, or null. Call with the context current.</summary>
    public static GpuFence? TryLoad()
    {
        try
        {
            var fence = Proc("glFenceSync");
            var wait = Proc("glClientWaitSync");
            var delete = Proc("glDeleteSync");
            return fence != 0 && wait != 0 && delete != 0 ? new GpuFence(fence, wait, delete) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Flushes, then waits for everything issued so far, calling <paramref name="meanwhile"/> between short waits.</summary>
    public void WaitIdle(Action meanwhile)
    {
        var sync = fenceSync(SyncGpuCommandsComplete, 0);
        if (sync == 0)
        {
            return;
        }

        try
        {
            var flags = SyncFlushCommandsBit;
            for (var i = 0; i < MaxSlices; i++)
            {
                var r = clientWaitSync(sync, flags, i == 0 ? 0 : SliceNanoseconds);
                if (r is AlreadySignaled or ConditionSatisfied or WaitFailed)
                {
                    return;
                }

                flags = 0;
                meanwhile();
            }
        }
        finally
        {
            deleteSync(sync);
        }
    }

    private static nint Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            // GLFW makes GLX contexts on X11 and EGL ones on Wayland; each library answers for its own.
            var address = TryGlx(p);
            return address != 0 ? address : TryEgl(p);
        }
    }

    private static nint TryGlx(byte* name)
    {
        try
        {
            return GlxGetProcAddress(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static nint TryEgl(byte* name)
    {
        try
        {
            return EglGetProcAddress(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint GlxGetProcAddress(byte* name);

    [DllImport("libEGL.so.1", EntryPoint = "eglGetProcAddress")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint EglGetProcAddress(byte* name);
}
