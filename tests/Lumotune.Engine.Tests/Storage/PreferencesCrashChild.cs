using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Lumotune.Engine.Storage;

namespace Lumotune.Engine.Tests.Storage;

/// <summary>
/// Turns the test assembly into a child process that saves preferences in a loop, so a test can kill
/// it at random moments. Started as <c>dotnet Lumotune.Engine.Tests.dll</c> with
/// <see cref="StoreVariable"/> set; inside the test runner the variable is absent and nothing happens.
/// </summary>
internal static class PreferencesCrashChild
{
    public const string StoreVariable = "LUMOTUNE_TEST_PREFS_CRASH_CHILD";
    public const int KeysPerGeneration = 300;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The child mode must run before the generated test entry point.")]
    internal static void RunWhenAsked()
    {
        var path = Environment.GetEnvironmentVariable(StoreVariable);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        var prefs = new Preferences(path);
        var generation = prefs.GetInt("generation");
        Console.Out.WriteLine($"started {generation}");
        Console.Out.Flush();

        // Bounded so an orphaned child cannot run forever.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            generation++;
            prefs.SetInt("generation", generation);
            for (var i = 0; i < KeysPerGeneration; i++)
            {
                prefs.SetString("key" + i, Expected(generation, i));
            }

            prefs.SetFloat("half", generation / 2f);
            prefs.Save();
            Console.Out.WriteLine($"saved {generation}");
            Console.Out.Flush();
        }

        Environment.Exit(0);
    }

    public static string Expected(int generation, int index) => $"g{generation}-k{index}-" + new string('x', index % 40);
}
