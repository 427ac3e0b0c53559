using Lumotune.Engine.Audio;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Hosting;

/// <summary>
/// The engine with no window and no device: a manual clock, scripted fingers and keys, a silent
/// audio output that plays exactly the stepped time and a renderer that records the draw list.
/// Tests drive it frame by frame with <see cref="Step"/>.
/// </summary>
public sealed class HeadlessHost : IHostBackend
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int audioSampleRate = 48_000)
    {
        Audio = new HeadlessAudioOutput(audioSampleRate);
        Loop = new EngineLoop(this);
    }

    public ManualTimeSource Clock { get; } = new();

    public HeadlessRenderBackend Renderer { get; } = new();

    public HeadlessAudioOutput Audio { get; }

    public ScriptedInput Input { get; } = new();

    public EngineLoop Loop { get; }

    public bool CloseRequested => false;

    ITimeSource IHostBackend.Time => Clock;

    IRenderBackend IHostBackend.Renderer => Renderer;

    IAudioOutput IHostBackend.Audio => Audio;

    IInputBackend IHostBackend.Input => Input;

    /// <summary>Advances the clock and the audio by <paramref name="dt"/> seconds, then runs one update and one draw.</summary>
    /// <remarks>
    /// The step is rounded to whole 100 ns ticks first and the audio device plays exactly that, so a
    /// 1 ms step moves the clock and the device by exactly one millisecond each time.
    /// </remarks>
    public void Step(float dt = DefaultFrameTime)
    {
        var exact = Clock.Advance(dt);
        Audio.Advance(exact);
        Loop.Update((float)exact);
        Loop.Draw();
    }

    public void StepFrames(int frames, float dt = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds, float dt = DefaultFrameTime)
    {
        var target = Clock.Now + seconds - 1e-9;
        while (Clock.Now < target)
        {
            Step(dt);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(dt);
        }

        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, for waiting on work other threads do (decoding, analysis):
    /// gives up after <paramref name="within"/> of real time rather than after a count of frames, which a loaded
    /// machine or a faster frame would make too short.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan within, float dt = DefaultFrameTime)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) > within)
            {
                return condition();
            }

            Step(dt);
        }

        return true;
    }

    /// <summary>Presses and lifts a finger at a canvas point over two frames.</summary>
    public void Tap(float x, float y, int pointerId = 0, float dt = DefaultFrameTime)
    {
        Input.PointerDown(pointerId, x, y);
        Step(dt);
        Input.PointerUp(pointerId);
        Step(dt);
    }

    /// <summary>Types <paramref name="text"/>; it arrives in the next update.</summary>
    public void Type(string text) => Input.Type(text);

    /// <summary>Holds and releases a key over two frames.</summary>
    public void PressKey(Key key, float dt = DefaultFrameTime)
    {
        Input.KeyDown(key);
        Step(dt);
        Input.KeyUp(key);
        Step(dt);
    }

    public void Dispose() => Loop.Detach();
}
