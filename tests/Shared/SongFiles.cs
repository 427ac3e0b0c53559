namespace Lumotune.Tests.Shared;

/// <summary>
/// Song files for the tests, made on the spot: a synthesized tune (a kick on every beat at 120 BPM under a
/// four-note melody) as WAV, and encoded to MP3 by lame or to Ogg Vorbis by ffmpeg (both installed by .ci/run).
/// </summary>
internal static class SongFiles
{
    public const int Rate = 22050;

    public static string Wav(string folder, string name, double seconds, bool silent = false)
    {
        var path = Path.Combine(folder, name);
        TestWav.Write(path, Rate, (int)(seconds * Rate), i => silent ? (short)0 : Tune(i));
        return path;
    }

    public static string Mp3(string folder, string name, double seconds, params string[] tagArguments)
    {
        var wav = Wav(folder, name + ".src.wav", seconds);
        var path = Path.Combine(folder, name);
        Run("lame", ["--silent", "-b", "96", .. tagArguments, wav, path]);
        File.Delete(wav);
        return path;
    }

    public static string Ogg(string folder, string name, double seconds, params string[] metadata)
    {
        var wav = Wav(folder, name + ".src.wav", seconds);
        var path = Path.Combine(folder, name);
        var arguments = new List<string> { "-nostdin", "-v", "error", "-y", "-i", wav, "-ac", "2", "-c:a", "vorbis", "-strict", "-2" };
        foreach (var pair in metadata)
        {
            arguments.Add("-metadata");
            arguments.Add(pair);
        }

        arguments.Add(path);
        Run("ffmpeg", arguments);
        File.Delete(wav);
        return path;
    }

    /// <summary>An MP3 of one second's frames repeated for <paramref name="seconds"/> (no tag frame, so every frame is audio).</summary>
    public static string LongMp3(string folder, string name, int seconds)
    {
        var one = Path.Combine(folder, name + ".one.mp3");
        var wav = Wav(folder, name + ".src.wav", 1.0);
        Run("lame", ["--silent", "-t", "-b", "32", "--resample", "22.05", "-m", "m", wav, one]);
        var frames = File.ReadAllBytes(one);
        var path = Path.Combine(folder, name);
        using (var output = File.Create(path))
        {
            for (var i = 0; i < seconds; i++)
            {
                output.Write(frames);
            }
        }

        File.Delete(one);
        File.Delete(wav);
        return path;
    }

    /// <summary>The file with <paramref name="count"/> bytes at its middle replaced by noise.</summary>
    public static string Damage(string source, string name, int count)
    {
        var bytes = File.ReadAllBytes(source);
        var random = new Random(7);
        var start = bytes.Length / 2;
        for (var i = 0; i < count; i++)
        {
            bytes[start + i] = (byte)random.Next(256);
        }

        var path = Path.Combine(Path.GetDirectoryName(source)!, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static short Tune(int i)
    {
        var t = (double)i / Rate;
        var beat = t % 0.5;
        var kick = beat < 0.08 ? Math.Sin(2 * Math.PI * (60 + (200 * (0.08 - beat))) * beat) * (1 - (beat / 0.08)) : 0;
        double[] notes = [440, 554.37, 659.25, 880];
        var note = notes[(int)(t / 0.5) % notes.Length];
        var melody = Math.Sin(2 * Math.PI * note * t) * 0.3 * Math.Exp(-4 * beat);
        return (short)(12000 * (kick + melody));
    }

    private static void Run(string tool, IEnumerable<string> arguments) => ExternalTool.Run(tool, arguments);
}
