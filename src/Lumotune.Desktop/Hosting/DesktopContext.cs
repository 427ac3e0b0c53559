using Lumotune.Desktop.CommandLine;
using Lumotune.Desktop.Settings;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;

namespace Lumotune.Desktop.Hosting;

/// <summary>What the composition root hands to whatever it starts: options, settings, folders and fonts.</summary>
public sealed record DesktopContext(DesktopOptions Options, DesktopSettings Settings, AppPaths Paths, DesktopFonts Fonts)
{
    /// <summary>Where diagnostics go (standard error); secrets never go here.</summary>
    public TextWriter Log { get; init; } = Console.Error;

    /// <summary>Cancelled by Ctrl+C or SIGTERM: the run ends at the loop's next turn.</summary>
    public CancellationToken Shutdown { get; init; }
}

/// <summary>The shipped font family: a Latin face first, then Korean, then Japanese and Chinese fallbacks.</summary>
public sealed record DesktopFonts(FontHandle Regular, FontHandle Bold)
{
    public static DesktopFonts Shipped(string? baseDirectory = null)
    {
        var dir = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "assets", "fonts");
        string At(string file) => Path.Combine(dir, file);
        return new DesktopFonts(
            new FontHandle("Lumotune Sans", [At("NotoSans-Regular.ttf"), At("DroidSansFallbackFull.ttf"), At("NanumSquareR.ttf")]),
            new FontHandle("Lumotune Sans Bold", [At("NotoSans-Bold.ttf"), At("DroidSansFallbackFull.ttf"), At("NanumSquareB.ttf")]));
    }
}
