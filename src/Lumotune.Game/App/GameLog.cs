namespace Lumotune.Game.App;

/// <summary>
/// The game's one log: every diagnostic line of game code goes here, and the composition root decides
/// where it ends (standard error in the desktop, a buffer in tests). Secrets never go here.
/// </summary>
public sealed class GameLog
{
    private readonly TextWriter? writer;

    public GameLog(TextWriter? writer) => this.writer = writer is null ? null : TextWriter.Synchronized(writer);

    /// <summary>A log that drops every line (tests and tools that do not care).</summary>
    public static GameLog Discard { get; } = new(null);

    /// <summary>The log of the app running on the calling thread, or <see cref="Discard"/> outside any app.</summary>
    public static GameLog Current => GameApp.TryCurrent?.Log ?? Discard;

    /// <summary>A line for whoever runs the game (problems with data, settings or the machine).</summary>
    public void Line(string text) => writer?.WriteLine(text);

    /// <summary>A development line, "Class-message": the prefix names the calling class.</summary>
    public void Debug(string className, string message) => DebugLine?.Invoke(className + "-" + message);

    /// <summary>Where development lines go; none by default, as in a release build.</summary>
    public Action<string>? DebugLine { get; set; }

    /// <summary>The writer behind the log, for components that take a <see cref="TextWriter"/>.</summary>
    public TextWriter Writer => writer ?? TextWriter.Null;
}
