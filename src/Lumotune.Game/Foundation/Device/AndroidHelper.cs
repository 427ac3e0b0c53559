namespace Lumotune.Game.Foundation.Device;

/// <summary>
/// The platform helper's questions, answered by the desktop: the CPU from the machine, and no push
/// payload, no rooted-device check and no clipboard reading.
/// </summary>
public static class AndroidHelper
{
    public static string GetCPUInfo() => BaseUtilities.GetCPUInfo();

    public static string GetPushData() => BaseUtilities.GetPushData();

    public static bool IsRootedOrJB() => BaseUtilities.IsRootedOrJB();

    /// <summary>Empty: the game does not read the desktop's clipboard.</summary>
    public static string GetClipboardText() => string.Empty;
}
