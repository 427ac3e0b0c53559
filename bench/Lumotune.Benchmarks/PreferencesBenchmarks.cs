/*
 * Measures Preferences.Save on a file in a fresh temporary folder. Setup fills the store once with
 * strings, integers and floats in turn, and the benchmark then changes one value and saves on each
 * call. Cleanup deletes the folder with everything in it.
 */
using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Storage;

namespace Lumotune.Benchmarks;

/// <summary>Saving a store of 1,000 keys: the whole atomic write (temporary file, flush to disk, rename).</summary>
[MemoryDiagnoser]
public class PreferencesBenchmarks
{
    private string folder = "";
    private Preferences prefs = null!;
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("lumotune-prefs-bench-").FullName;
        prefs = new Preferences(Path.Combine(folder, Preferences.DefaultFileName));
        for (var i = 0; i < 1000; i++)
        {
            switch (i % 3)
            {
                case 0:
                    prefs.SetString("key." + i, "value number " + i);
                    break;
                case 1:
                    prefs.SetInt("key." + i, i * 7);
                    break;
                default:
                    prefs.SetFloat("key." + i, i / 3f);
                    break;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void Save1000Keys()
    {
        // Key 1 is already an integer from setup (1 % 3 = 1), so the store stays at 1,000 keys
        // while its content differs from the last save.
        prefs.SetInt("key.1", round++);
        prefs.Save();
    }
}
