using Lumotune.Game.App;

namespace Lumotune.Game.Foundation;

/// <summary>Development log of the foundations: the development lines of the current app's <see cref="GameLog"/>.</summary>
public static class FoundationLog
{
    /// <summary>Writes "Class-message", the prefix naming the calling class.</summary>
    public static void Debug(string className, string message) => GameLog.Current.Debug(className, message);
}
