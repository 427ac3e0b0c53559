using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumotune.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lumotune.Engine.Raylib.Audio;

/// <summary>
/// The sound card through raylib: one float32 stereo stream whose device-thread callback pulls the
/// attached mixer. Its clock counts the frames the device has taken (smoothed between callbacks and
/// less the device's own buffering), so game time that follows it follows the sound. Open it with
/// <see cref="TryOpen"/>; only one can exist (raylib has one device).
/// </summary>
/// <remarks>
/// A stream with a callback is filled straight from the device's period callback, so what is handed
/// over is heard after roughly the device's buffer: miniaudio's default is three 10 ms periods, of
/// which two are queued ahead of the one playing.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultBufferFrames = 1024;

    private static RaylibAudioOutput? current;

    private const double DeviceLatencySeconds = 0.020;

    private readonly AudioStream stream;
    private readonly StreamClock clock;
    private IAudioRenderer? renderer;
    private long callbackFailures;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int bufferFrames)
    {
        this.stream = stream;
        clock = new StreamClock(sampleRate, latencyFrames: (int)(DeviceLatencySeconds * sampleRate));
        SampleRate = sampleRate;
        BufferFrames = bufferFrames;
    }

    public int SampleRate { get; }

    /// <summary>Frames per device buffer: the output runs about this far ahead of what is heard.</summary>
    public int BufferFrames { get; }

    public bool IsDevice => true;

    public double DspTime => clock.DspTime;

    public double StreamTime => clock.StreamTime;

    /// <summary>Frames the device has taken so far.</summary>
    public long FramesConsumed => clock.FramesTaken;

    /// <summary>Buffers in which the renderer threw and silence was played instead.</summary>
    public long CallbackFailures => Volatile.Read(ref callbackFailures);

    /// <summary>Opens the default device; null (and the device closed again) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = DefaultSampleRate, int bufferFrames = DefaultBufferFrames)
    {
        if (current is not null)
        {
            throw new InvalidOperationException("the audio device is already open");
        }

        AlsaDiagnostics.Silence();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            CloseAudioDevice();
            return null;
        }

        SetAudioStreamBufferSizeDefault(bufferFrames);
        var stream = LoadAudioStream((uint)sampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            return null;
        }

        var output = new RaylibAudioOutput(stream, sampleRate, bufferFrames);
        current = output;
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        return output;
    }

    public void Attach(IAudioRenderer renderer) => Volatile.Write(ref this.renderer, renderer);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
        current = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var output = current;
        if (output is null)
        {
            samples.Clear();
            return;
        }

        output.Render(samples, frames);
    }

    private void Render(Span<float> samples, uint frames)
    {
        clock.OnCallback((int)frames);
        var mixer = Volatile.Read(ref renderer);
        try
        {
            if (mixer is null)
            {
                samples.Clear();
            }
            else
            {
                mixer.Render(samples);
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into the native audio thread: play silence and count it.
            samples.Clear();
            Interlocked.Increment(ref callbackFailures);
        }
    }
}
