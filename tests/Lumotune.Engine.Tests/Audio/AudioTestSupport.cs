using System.Runtime.CompilerServices;
using System.Text;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Tests.Audio;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class StepTime : ITimeSource
{
    public double Now { get; set; }
}

/// <summary>
/// An output that the test drives: it renders the chunks the test asks for, keeps every frame, and
/// says the listener hears <see cref="LatencyFrames"/> behind what was rendered.
/// </summary>
internal sealed class CaptureOutput(int sampleRate = 48000) : IAudioOutput
{
    private readonly List<float> heard = [];
    private IAudioRenderer? renderer;

    public int SampleRate { get; } = sampleRate;

    public bool IsDevice => true;

    public long LatencyFrames { get; set; }

    public long Rendered { get; private set; }

    public double DspTime => Math.Max(0, Rendered - LatencyFrames) / (double)SampleRate;

    public IReadOnlyList<float> Samples => heard;

    public void Attach(IAudioRenderer renderer) => this.renderer = renderer;

    public void RenderFrames(int frames, int chunk = 333)
    {
        var buffer = new float[chunk * 2];
        while (frames > 0)
        {
            var n = Math.Min(chunk, frames);
            buffer.AsSpan().Clear();
            renderer?.Render(buffer.AsSpan(0, n * 2));
            heard.AddRange(buffer.AsSpan(0, n * 2));
            Rendered += n;
            frames -= n;
        }
    }

    public float Left(long frame) => heard[(int)frame * 2];
}

internal static class AudioFixtures
{
    public static string PathOf(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>A clip whose left sample at frame i is (i + 1) / 100000 and right sample is its negative, so a frame tells its index.</summary>
    public static AudioClip Ramp(int frames, int rate = 48000)
    {
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            data[i * 2] = (i + 1) / 100000f;
            data[(i * 2) + 1] = -(i + 1) / 100000f;
        }

        return new AudioClip("ramp", data, rate);
    }

    /// <summary>The clip frame a mixed sample came from (the inverse of <see cref="Ramp"/>), or -1 for silence.</summary>
    public static long FrameOf(float sample) => sample == 0 ? -1 : (long)Math.Round(sample * 100000) - 1;

    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        var blockAlign = channels * bits / 8;
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // an unrelated chunk with odd length and padding, to be skipped
        w.Write(3);
        w.Write("abc\0"u8);
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }

        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }
}
