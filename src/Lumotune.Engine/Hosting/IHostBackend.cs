using Lumotune.Engine.Audio;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Hosting;

/// <summary>
/// Everything a host (the Raylib window or the headless test host) supplies to the engine loop.
/// The loop owns the game; the backend only turns the loop's output into pixels and sound and
/// its devices into input.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>Monotonic real time of the host, in seconds.</summary>
    ITimeSource Time { get; }

    IRenderBackend Renderer { get; }

    /// <summary>The audio device, or a silent real-time stand-in when none could be opened.</summary>
    IAudioOutput Audio { get; }

    IInputBackend Input { get; }

    /// <summary>True once the user asked to close the window; the headless host never asks.</summary>
    bool CloseRequested { get; }
}
