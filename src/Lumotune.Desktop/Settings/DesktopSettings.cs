using Microsoft.Extensions.Configuration;

namespace Lumotune.Desktop.Settings;

/// <summary>
/// Every setting of the build, layered: appsettings.json beside the executable, then environment
/// variables named LUMOTUNE_Section__Key, then the command line. <see cref="Configuration"/> holds all
/// of it for the game's own sections; the parts the desktop shell itself uses are typed here.
/// Values are never printed: several of them are secrets.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "LUMOTUNE_";

    private DesktopSettings(IConfiguration configuration, WindowSettings window, string dataDir)
    {
        Configuration = configuration;
        Window = window;
        DataDir = dataDir;
    }

    public IConfiguration Configuration { get; }

    public WindowSettings Window { get; }

    /// <summary>"Paths:DataDir": the root for persistent data and cache; empty = the XDG folders.</summary>
    public string DataDir { get; }

    /// <summary>Builds the layers and checks the shell's own settings.</summary>
    /// <param name="overrides">Command-line values ("Section:Key" = value), applied last.</param>
    public static DesktopSettings Load(string baseDirectory, IEnumerable<KeyValuePair<string, string?>> overrides)
    {
        IConfiguration configuration;
        try
        {
            configuration = new ConfigurationBuilder()
                .SetBasePath(baseDirectory)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddInMemoryCollection(overrides)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            throw new SettingsException($"{FileName} cannot be read: {FirstLine(e.Message)}", e);
        }

        WindowSettings window;
        try
        {
            window = configuration.GetSection("Window").Get<WindowSettings>() ?? new WindowSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"setting Window: {FirstLine(e.Message)}", e);
        }

        Check(window.Width is >= 90 and <= 16384, "Window:Width must be between 90 and 16384 pixels");
        Check(window.Height is >= 160 and <= 16384, "Window:Height must be between 160 and 16384 pixels");
        Check(window.UpdateRate is >= 0 and <= 2000, "Window:UpdateRate must be 0 (the display rate) or 1-2000 updates per second");

        var cipherKey = configuration["Foundation:PreferenceCipherKey"];
        Check(
            string.IsNullOrEmpty(cipherKey) || (cipherKey.Length == 32 && cipherKey.All(char.IsAscii)),
            "Foundation:PreferenceCipherKey must be exactly 32 ASCII characters");

        return new DesktopSettings(configuration, window, configuration["Paths:DataDir"] ?? string.Empty);
    }

    private static void Check(bool ok, string message)
    {
        if (!ok)
        {
            throw new SettingsException(message);
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
