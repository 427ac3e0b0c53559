namespace Lumotune.Game.Foundation;

/// <summary>
/// Development log of the foundations. The desktop points <see cref="DebugSink"/> at its log; with
/// no sink the lines go nowhere, as development logging does in a release build.
/// </summary>
public static class FoundationLog
{
    public static Action<string>? DebugSink { get; set; }

    /// <summary>Writes "Class-message", the prefix naming the calling class.</summary>
    public static void Debug(string className, string message) => DebugSink?.Invoke(className + "-" + message);
}
