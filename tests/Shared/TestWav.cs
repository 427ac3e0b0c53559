namespace Lumotune.Tests.Shared;

/// <summary>
/// Writes a short mono 16-bit WAV of clicks on every half second, so a test stage has a song that decodes
/// without shipping fixture files. Compiled into the test projects that play stage folders (tests/Shared).
/// </summary>
internal static class TestWav
{
    public static void WriteClicks(string path, int seconds)
    {
        const int rate = 22050;
        var frames = rate * seconds;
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
            var click = i % (rate / 2) < 200;
            w.Write((short)(click ? 8000 * Math.Sin(i * 0.3) : 0));
        }
    }
}
