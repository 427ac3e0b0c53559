using Lumotune.Desktop.CommandLine;
using Lumotune.Engine.Core;

namespace Lumotune.Desktop.Hosting;

/// <summary>
/// Where the game plugs into the executable. The game's start-up and its chart-testing entry are set
/// in <see cref="Wire"/>; while one is missing the executable falls back (the showcase for the game,
/// a clear error for chart testing).
/// </summary>
public static class GameEntries
{
    /// <summary>Builds the game on a fresh loop (register scenes, load the first one). Null = the showcase opens.</summary>
    public static Action<EngineLoop, DesktopContext>? StartGame { get; set; }

    /// <summary>Runs a chart test to its end and returns the process exit code. Null = not available in this build.</summary>
    public static Func<ChartTestOptions, DesktopContext, int>? ChartTest { get; set; }

    /// <summary>The single place where the game's entries are connected to the executable.</summary>
    public static void Wire()
    {
        // The game's start-up road is connected here once it exists; until then the showcase opens
        // (with the foundations and the network already wired around it).
        ChartTest = ChartTestEntry.Run;
    }
}
