using System.Diagnostics;
using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Raylib.Audio;

/// <summary>
/// Stands in for a missing sound card: a thread pulls the mixer in real time and throws the samples
/// away, so voices advance, end and report their times just as they would on a device, and the
/// clock is real time.
/// </summary>
public sealed class SilentRealtimeAudioOutput : IAudioOutput, IDisposable
{
    private readonly Thread thread;
    private readonly int blockFrames;
    private readonly long startTimestamp = Stopwatch.GetTimestamp();
    private volatile bool stopping;
    private IAudioRenderer? renderer;
    private long framesPulled;

    public SilentRealtimeAudioOutput(int sampleRate = RaylibAudioOutput.DefaultSampleRate, int blockFrames = RaylibAudioOutput.DefaultBufferFrames)
    {
        SampleRate = sampleRate;
        this.blockFrames = blockFrames;
        thread = new Thread(Run) { IsBackground = true, Name = "silent audio output" };
        thread.Start();
    }

    public int SampleRate { get; }

    public bool IsDevice => false;

    public double DspTime => Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    public void Attach(IAudioRenderer renderer) => Volatile.Write(ref this.renderer, renderer);

    public void Dispose()
    {
        stopping = true;
        thread.Join();
    }

    private void Run()
    {
        var buffer = new float[blockFrames * 2];
        var blockSeconds = blockFrames / (double)SampleRate;
        while (!stopping)
        {
            // Stay one block ahead of real time, like a device's buffer.
            var due = (long)((DspTime + blockSeconds) * SampleRate);
            while (framesPulled + blockFrames <= due)
            {
                try
                {
                    Volatile.Read(ref renderer)?.Render(buffer);
                }
                catch (Exception)
                {
                    // Nothing is heard either way; keep the clock and the other voices going.
                }

                framesPulled += blockFrames;
            }

            Thread.Sleep(5);
        }
    }
}
