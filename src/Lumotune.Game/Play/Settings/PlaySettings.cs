using Lumotune.Game.Play.Scene;

namespace Lumotune.Game.Play.Settings;

/// <summary>
/// How the player wants plays to feel: the audio offset (how late their sound arrives, in ms; the play's
/// clock is moved back by it for judging and drawing), the scroll speed (a factor on the chart's note
/// speed), the lane keys, and the optional hit-error bar and early/late words.
/// </summary>
public sealed record PlaySettings
{
    public const int MinOffsetMs = -300;
    public const int MaxOffsetMs = 300;
    public const float MinScrollSpeed = 0.5f;
    public const float MaxScrollSpeed = 4f;

    public static readonly PlaySettings Default = new();

    /// <summary>Positive when the player hears the song late (presses then land late by as much).</summary>
    public int AudioOffsetMs { get; init; }

    public float ScrollSpeed { get; init; } = 1f;

    public PlayKeyBindings Keys { get; init; } = PlayKeyBindings.Default;

    public bool ShowHitErrorBar { get; init; }

    public bool ShowEarlyLate { get; init; }

    /// <summary>The same settings with every value inside its range (a hand-edited file may hold anything).</summary>
    public PlaySettings Clamped() => this with
    {
        AudioOffsetMs = Math.Clamp(AudioOffsetMs, MinOffsetMs, MaxOffsetMs),
        ScrollSpeed = float.IsFinite(ScrollSpeed) ? Math.Clamp(ScrollSpeed, MinScrollSpeed, MaxScrollSpeed) : 1f,
    };
}
