using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumotune.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lumotune.Engine.Raylib.Audio;

/// <summary>
/// The sound card through raylib: one float32 stereo stream whose device-thread callback pulls the
/// attached mixer. Its clock counts the frames the device has taken, so game time that follows it
/// follows the sound. Open it with <see cref="TryOpen"/>; only one can exist (raylib has one device).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultBufferFrames = 1024;

    private static RaylibAudioOutput? current;

    private readonly AudioStream stream;
    private IAudioRenderer? renderer;
    private long framesConsumed;
    private long callbackFailures;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int bufferFrames)
    {
        this.stream = stream;
        SampleRate = sampleRate;
        BufferFrames = bufferFrames;
    }

    public int SampleRate { get; }

    /// <summary>Frames per device buffer: the output runs about this far ahead of what is heard.</summary>
    public int BufferFrames { get; }

    public bool IsDevice => true;

    public double DspTime => Volatile.Read(ref framesConsumed) / (double)SampleRate;

    /// <summary>Frames pulled so far (the DSP clock in frames).</summary>
    public long FramesConsumed => Volatile.Read(ref framesConsumed);

    /// <summary>Buffers in which the renderer threw and silence was played instead.</summary>
    public long CallbackFailures => Volatile.Read(ref callbackFailures);

    /// <summary>Opens the default device; null (and the device closed again) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = DefaultSampleRate, int bufferFrames = DefaultBufferFrames)
    {
        if (current is not null)
        {
            throw new InvalidOperationException("the audio device is already open");
        }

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

        Interlocked.Add(ref framesConsumed, frames);
    }
}
