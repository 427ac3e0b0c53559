using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Lumotune.Game.App;

namespace Lumotune.Game.Analytics;

/// <summary>
/// Development lines, prefixed with the calling class's name and "-" (for a nested or compiler-made class,
/// its outermost enclosing class; a generic one as Name&lt;Arg, Arg&gt;). They go to the app's development log
/// and are compiled out of release builds.
/// </summary>
public static class DevLog
{
    private static readonly JsonSerializerOptions ModelJson = new() { WriteIndented = true };

    [Conditional("DEBUG")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string text) => Write(CallerPrefix(), text);

    [Conditional("DEBUG")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string text) => Write(CallerPrefix(), text);

    [Conditional("DEBUG")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogModel(object? model) => Write(CallerPrefix(), ModelText(model));

    [Conditional("DEBUG")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string text, object? model) => Write(CallerPrefix(), text + ModelText(model));

    [Conditional("DEBUG")]
    public static void CustomLog(string title, string text) => GameLog.Current.DebugLine?.Invoke("#" + title + "# " + text);

    [Conditional("DEBUG")]
    public static void CustomLog(string title, string text, object? model) =>
        GameLog.Current.DebugLine?.Invoke("#" + title + "# " + text + ModelText(model));

    /// <summary>The name a line is prefixed with for <paramref name="type"/>.</summary>
    public static string PrefixOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var builder = new StringBuilder(tick > 0 ? name[..tick] : name).Append('<');
        builder.AppendJoin(", ", type.GetGenericArguments().Select(a => a.Name));
        return builder.Append('>').ToString();
    }

    /// <summary>A model as a line break and its indented JSON; "null" for none, nothing when it cannot be written.</summary>
    public static string ModelText(object? model)
    {
        if (model is null)
        {
            return "\nnull";
        }

        try
        {
            return "\n" + JsonSerializer.Serialize(model, model.GetType(), ModelJson);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException or ArgumentException)
        {
            return string.Empty;
        }
    }

    private static void Write(string? prefix, string text)
    {
        if (prefix is not null)
        {
            GameLog.Current.DebugLine?.Invoke(prefix + "-" + text);
        }
    }

    // Frame 0 is this method, 1 the DevLog operation, 2 its caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string? CallerPrefix() =>
        new StackFrame(2, needFileInfo: false).GetMethod()?.DeclaringType is { } type ? PrefixOf(type) : null;
}

/// <summary>The framework's timing and error log: every message passed to it is discarded.</summary>
public static class LogHelper
{
    public static void Log(string message)
    {
    }

    public static void LogError(string message)
    {
    }

    public static void LogErrorWithTime(string message)
    {
    }

    public static void TrackWithTime(string message)
    {
    }
}
