namespace Lumotune.Desktop.Settings;

/// <summary>The "Window" section: how the desktop window opens and how often the game updates.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool VSync { get; init; } = true;

    /// <summary>Game updates per second; 0 = the game decides: 1,000 during a play (input read and judged every millisecond), else the display's refresh rate.</summary>
    public int UpdateRate { get; init; }

    /// <summary>Show the performance overlay from the start (F3 shows and hides it while running).</summary>
    public bool Overlay { get; init; }

    /// <summary>False skips the sound card and plays silently in real time.</summary>
    public bool Audio { get; init; } = true;
}
