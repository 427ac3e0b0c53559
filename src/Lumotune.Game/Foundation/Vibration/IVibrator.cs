namespace Lumotune.Game.Foundation.Vibration;

public enum VibrationStrength
{
    Light,
    Medium,
    Heavy,
}

/// <summary>The platform's haptic motor: one pulse of a given length.</summary>
public interface IVibrator
{
    void Pulse(int milliseconds, VibrationStrength strength);
}

/// <summary>
/// A desktop has no vibrator: a pulse that passed the setting and mute checks ends here, with a
/// debug line so the path can be followed.
/// </summary>
public sealed class DesktopVibrator : IVibrator
{
    public void Pulse(int milliseconds, VibrationStrength strength) =>
        FoundationLog.Debug(nameof(DesktopVibrator), $"no vibrator: {strength} pulse of {milliseconds} ms not played");
}
