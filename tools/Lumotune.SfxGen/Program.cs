/*
 * Renders each recipe in Effects.All, encodes it and writes it as a WAV file named after it,
 * replacing one already there. Returns 2 for bad usage and 1 for an I/O or permission error, which
 * leaves earlier files in place.
 */
using Lumotune.SfxGen;

// Writes the game's built-in sound effects: lumotune-sfxgen <output folder>.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: lumotune-sfxgen <output folder>   (writes one <name>.wav per sound effect)");
    return 2;
}

try
{
    var folder = Path.GetFullPath(args[0]);
    Directory.CreateDirectory(folder);
    foreach (var (name, make) in Effects.All)
    {
        var signal = make();
        File.WriteAllBytes(Path.Combine(folder, name + ".wav"), WavWriter.Encode(signal));
        Console.WriteLine($"{name}.wav  {signal.Seconds:0.000} s");
    }

    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"lumotune-sfxgen: cannot write the effects: {e.Message}");
    return 1;
}
