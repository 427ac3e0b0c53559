using Lumotune.Engine.Time;

namespace Lumotune.Engine.Audio;

/// <summary>
/// Stand-in output when no audio device opens: it renders the mixer into nothing, at the pace of the
/// host's time source, so voices advance, end and report their positions exactly as with a device,
/// and the clock runs in real time (or in the manual time a headless host steps).
/// </summary>
/// <remarks>
/// With <c>runThread</c> true a background thread pumps it every few milliseconds (the time source
/// must then be readable from any thread). A headless host passes false and calls <see cref="Pump"/>
/// after each step of its manual clock.
/// </remarks>
public sealed class SilentAudioOutput : IAudioOutput, IDisposable
{
    private const int ChunkFrames = 1024;

    private readonly ITimeSource time;
    private readonly double origin;
    private readonly float[] scratch = new float[ChunkFrames * 2];
    private readonly Thread? thread;
    private readonly CancellationTokenSource stop = new();
    private readonly Lock pumpGate = new();
    private IAudioRenderer? renderer;
    private long rendered;

    public SilentAudioOutput(ITimeSource time, int sampleRate = 48000, bool runThread = true)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.time = time;
        SampleRate = sampleRate;
        origin = time.Now;
        if (runThread)
        {
            thread = new Thread(RunPump) { IsBackground = true, Name = "silent audio output" };
            thread.Start();
        }
    }

    public int SampleRate { get; }

    public bool IsDevice => false;

    public double DspTime => Math.Max(0, time.Now - origin);

    public double StreamTime => Volatile.Read(ref rendered) / (double)SampleRate;

    public long RenderFrame => Volatile.Read(ref rendered);

    public void Attach(IAudioRenderer renderer) => this.renderer = renderer;

    /// <summary>Renders every frame that is due by now on the time source.</summary>
    public void Pump()
    {
        lock (pumpGate)
        {
            var target = renderer;
            var due = (long)Math.Floor(DspTime * SampleRate);
            while (rendered < due)
            {
                var frames = (int)Math.Min(ChunkFrames, due - rendered);
                target?.Render(scratch.AsSpan(0, frames * 2));
                Volatile.Write(ref rendered, rendered + frames);
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        thread?.Join();
        stop.Dispose();
    }

    private void RunPump()
    {
        while (!stop.IsCancellationRequested)
        {
            Pump();
            stop.Token.WaitHandle.WaitOne(5);
        }
    }
}
