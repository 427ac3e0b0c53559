using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Vibration;

namespace Lumotune.Game.Foundation.Device;

public static partial class BaseUtilities
{
    /// <summary>The platform vibrator; the desktop has none.</summary>
    public static IVibrator Vibrator
    {
        get => S.Vibrator;
        set => S.Vibrator = value;
    }

    public static void VibrateLight(int milliseconds) => Pulse(milliseconds, VibrationStrength.Light);

    public static void VibrateMedium(int milliseconds) => Pulse(milliseconds, VibrationStrength.Medium);

    public static void VibrateHeavy(int milliseconds) => Pulse(milliseconds, VibrationStrength.Heavy);

    // Every strength is the same platform call; only the switch decides.
    private static void Pulse(int milliseconds, VibrationStrength strength)
    {
        if (!SettingManager.Instance.IsVibrationOpen.Value)
        {
            return;
        }

        Vibrator.Pulse(milliseconds, strength);
    }
}
