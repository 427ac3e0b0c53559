namespace Lumotune.Tests.Shared;

/// <summary>
/// Writes short mono 16-bit WAVs, so tests have songs that decode without shipping fixture files: clicks on
/// every half second for test stages, or any signal a test describes sample by sample. Compiled into the
/// test projects that need it (tests/Shared).
/// </summary>
internal static class TestWav
{
    public static void WriteClicks(string path, int seconds)
    {
        const int rate = 22050;
        Write(path, rate, rate * seconds, i => (short)(i % (rate / 2) < 200 ? 8000 * Math.Sin(i * 0.3) : 0));
    }

    /// <summary>A mono WAV of <paramref name="frames"/> samples at <paramref name="rate"/>, sample i being <paramref name="sample"/>(i).</summary>
    public static void Write(string path, int rate, int frames, Func<int, short> sample)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write(sample(i));
        }
    }
}
