using Lumotune.Desktop.CommandLine;

namespace Lumotune.Desktop.Hosting;

/// <summary>
/// Where the game plugs into the executable, handed to <see cref="DesktopProgram.Run"/>: the
/// chart-testing entry (null = not available in this build, reported as such).
/// </summary>
public sealed record GameEntries(Func<ChartTestOptions, DesktopContext, int>? ChartTest)
{
    /// <summary>The entries of the shipped program.</summary>
    public static GameEntries Default { get; } = new(ChartTestEntry.Run);
}
