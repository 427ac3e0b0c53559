using Lumotune.Engine.Input;
using Lumotune.Game.GameRoom;

namespace Lumotune.Game.Play.Settings;

/// <summary>
/// The "Play settings" panel's state and actions, apart from its drawing: the values being edited, a lane
/// waiting for its new key, and the calibration screen. Closing stores the values (when a store is given)
/// and hands them to <see cref="Closed"/>, where the owner applies them. Opened from the play's pause
/// panel; the main room's settings dialog can open it the same way.
/// </summary>
public sealed class PlaySettingsPanel(PlaySettings initial, PlaySettingsStore? store, Func<double> clockMs, ISoundEffects sounds)
{
    public const int OffsetStepMs = 1;
    public const int OffsetBigStepMs = 10;
    public const float SpeedStep = 0.1f;

    /// <summary>The click the metronome plays.</summary>
    public const string ClickSound = PausePanel.SE_Intro1;

    public bool IsShown { get; private set; }

    public PlaySettings Settings { get; private set; } = initial.Clamped();

    /// <summary>The lane (0-3) whose key is being chosen; null when none is.</summary>
    public int? RebindingLane { get; private set; }

    /// <summary>The calibration screen, while it shows.</summary>
    public Calibration? Calibration { get; private set; }

    /// <summary>Play time (ms) of the metronome's latest click, for the screen's pulse.</summary>
    public double LastClickAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Ms since the metronome's latest click (negative before the first).</summary>
    public double ClickAge => double.IsNegativeInfinity(LastClickAt) ? -1 : clockMs() - LastClickAt;

    /// <summary>The stored settings after the panel closed.</summary>
    public event Action<PlaySettings>? Closed;

    public void Show()
    {
        IsShown = true;
        RebindingLane = null;
        Calibration = null;
    }

    public void Close()
    {
        if (!IsShown)
        {
            return;
        }

        IsShown = false;
        RebindingLane = null;
        Calibration = null;
        Settings = store?.Save(Settings) ?? Settings;
        Closed?.Invoke(Settings);
    }

    public void ChangeOffset(int deltaMs) => Settings = (Settings with { AudioOffsetMs = Settings.AudioOffsetMs + deltaMs }).Clamped();

    public void ChangeSpeed(float delta) =>
        Settings = (Settings with { ScrollSpeed = MathF.Round((Settings.ScrollSpeed + delta) * 10f) / 10f }).Clamped();

    public void ToggleHitErrorBar() => Settings = Settings with { ShowHitErrorBar = !Settings.ShowHitErrorBar };

    public void ToggleEarlyLate() => Settings = Settings with { ShowEarlyLate = !Settings.ShowEarlyLate };

    /// <summary>The next key pressed becomes <paramref name="lane"/>'s key.</summary>
    public void BeginRebind(int lane) => RebindingLane = lane is >= 0 and < 4 ? lane : null;

    /// <summary>A key pressed while the panel shows: the rebinding lane takes it (Escape cancels instead).</summary>
    public bool OnKey(Key key)
    {
        if (RebindingLane is not { } lane)
        {
            return false;
        }

        RebindingLane = null;
        if (key is not (Key.Escape or Key.None))
        {
            Settings = Settings with { Keys = PlaySettingsStore.Rebind(Settings.Keys, lane, key) };
        }

        return true;
    }

    public void StartCalibration()
    {
        Calibration = new Calibration(clockMs, () =>
        {
            LastClickAt = clockMs();
            sounds.Play(ClickSound);
        });
        Calibration.Start();
    }

    /// <summary>Each update: the metronome.</summary>
    public void Advance() => Calibration?.Advance();

    public void CalibrationTap() => Calibration?.Tap();

    /// <summary>Takes the calibration's mean as the audio offset and returns to the settings.</summary>
    public void ApplyCalibration()
    {
        if (Calibration?.MeanMs is { } mean)
        {
            Settings = (Settings with { AudioOffsetMs = (int)Math.Round(mean) }).Clamped();
        }

        Calibration = null;
    }

    public void CancelCalibration() => Calibration = null;
}
