/*
 * Answers device queries on the desktop from the environment, the .NET runtime and the Linux-style
 * proc and sys trees under a configurable root. The class caches nothing: each call asks its
 * source again, so the resolution is the one at the time of the call. Where the hardware files
 * give nothing, the model and the CPU name fall back to an architecture name, so both still hold
 * text.
 */
using System.Runtime.InteropServices;

namespace Lumotune.Game.Foundation.Device;

/// <summary>Desktop answers: languages from the environment, OS from the runtime, model and CPU from the machine.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfoSource
{
    private readonly Func<string, string?> environment;
    private readonly string? languageOverride;
    private readonly Func<(int Width, int Height)> resolution;
    private readonly string systemRoot;

    /// <param name="environment">Environment variable reader (tests pass their own).</param>
    /// <param name="languageOverride">The desktop's <c>--lang</c> value, if any.</param>
    /// <param name="resolution">The window's current drawable size.</param>
    /// <param name="systemRoot">Root of /proc and /sys (tests point it at a fixture folder).</param>
    public DesktopDeviceInfo(
        Func<string, string?> environment,
        string? languageOverride,
        Func<(int Width, int Height)> resolution,
        string systemRoot = "/")
    {
        this.environment = environment;
        this.languageOverride = languageOverride;
        this.resolution = resolution;
        this.systemRoot = systemRoot;
    }

    public string PreferredLanguages() =>
        Device.PreferredLanguages.FromEnvironment(environment, languageOverride);

    public string OperatingSystemDescription() => RuntimeInformation.OSDescription;

    public string OperatingSystemVersion() => Environment.OSVersion.Version.ToString(3);

    public string Model()
    {
        var vendor = ReadFirstLine("sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirstLine("sys/devices/virtual/dmi/id/product_name");
        // Blank parts are dropped before joining, so a vendor without a product leaves no stray
        // space.
        var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
        return model.Length > 0 ? model : RuntimeInformation.OSArchitecture.ToString();
    }

    public string CpuDescription()
    {
        var name = string.Empty;
        var cpuInfo = Path.Combine(systemRoot, "proc/cpuinfo");
        if (File.Exists(cpuInfo))
        {
            foreach (var line in File.ReadLines(cpuInfo))
            {
                // The first match is enough, as the file repeats this line for each logical
                // processor. "model name : Foo 9" gives "Foo 9".
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':', StringComparison.Ordinal) is var colon and > 0)
                {
                    name = line[(colon + 1)..].Trim();
                    break;
                }
            }
        }

        var architecture = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var description = name.Length > 0 ? name : architecture;
        // Without a model name the architecture appears twice, as in "arm64 (8 threads, arm64)".
        return $"{description} ({Environment.ProcessorCount} threads, {architecture})";
    }

    public (int Width, int Height) Resolution() => resolution();

    private string ReadFirstLine(string relative)
    {
        // The relative path must not start with a slash, or Path.Combine would drop systemRoot.
        var path = Path.Combine(systemRoot, relative);
        try
        {
            // Missing, empty and unreadable files all give an empty string, which Model filters
            // out.
            return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? string.Empty).Trim() : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
