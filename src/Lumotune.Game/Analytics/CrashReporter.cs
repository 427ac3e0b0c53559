using System.Globalization;
using System.Text.Json;

namespace Lumotune.Game.Analytics;

/// <summary>
/// The crash reporting of one app, kept locally: breadcrumbs (the latest <see cref="MaxBreadcrumbs"/> lines),
/// non-fatal exceptions with the breadcrumbs of their moment (in memory and in the "crashes" journal), and a
/// report file per fatal exception under the crash folder, written whole (to a side file renamed into place)
/// from whichever thread is dying. Thread-safe.
/// </summary>
public sealed class CrashReporter
{
    public const int MaxBreadcrumbs = 64;
    public const int MaxKeptNonFatals = 100;

    private readonly Queue<Breadcrumb> breadcrumbs = new();
    private readonly List<NonFatalReport> nonFatals = [];
    private readonly Lock gate = new();
    private readonly Func<long> clock;

    public CrashReporter(EventJournal journal, string? reportFolder, Func<long> clock, string version)
    {
        Journal = journal;
        ReportFolder = reportFolder;
        this.clock = clock;
        Version = version;
    }

    public EventJournal Journal { get; }

    /// <summary>Where fatal reports go; null: nowhere (no data folder).</summary>
    public string? ReportFolder { get; }

    public string Version { get; }

    /// <summary>The user id reports carry: the server's device id, as the server already knows it.</summary>
    public string? UserId { get; private set; }

    public IReadOnlyList<NonFatalReport> NonFatals
    {
        get
        {
            lock (gate)
            {
                return [.. nonFatals];
            }
        }
    }

    public IReadOnlyList<Breadcrumb> Breadcrumbs
    {
        get
        {
            lock (gate)
            {
                return [.. breadcrumbs];
            }
        }
    }

    public void SetUserId(string? id) => UserId = string.IsNullOrEmpty(id) ? null : id;

    public void Log(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (gate)
        {
            if (breadcrumbs.Count == MaxBreadcrumbs)
            {
                breadcrumbs.Dequeue();
            }

            breadcrumbs.Enqueue(new Breadcrumb(clock(), SignatureScrub.Text(message)));
        }
    }

    public NonFatalReport RecordNonFatal(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        NonFatalReport report;
        lock (gate)
        {
            report = new NonFatalReport(clock(), exception.GetType().FullName ?? exception.GetType().Name,
                SignatureScrub.Text(exception.Message), SignatureScrub.Text(exception.ToString()), [.. breadcrumbs]);
            if (nonFatals.Count == MaxKeptNonFatals)
            {
                nonFatals.RemoveAt(0);
            }

            nonFatals.Add(report);
        }

        Journal.Append(report.Ts, "non_fatal", writer => WriteReport(writer, report.Type, report.Message, report.Detail, report.Breadcrumbs));
        return report;
    }

    /// <summary>Writes the report of a fatal exception; the file's path, or null when there is no folder or the disk refused.</summary>
    public string? WriteFatalReport(Exception? exception, bool terminating)
    {
        if (ReportFolder is null)
        {
            return null;
        }

        var ts = clock();
        var type = exception?.GetType().FullName ?? "unknown";
        var message = SignatureScrub.Text(exception?.Message ?? "the process ended on an exception that is not a .NET exception");
        var detail = SignatureScrub.Text(exception?.ToString() ?? message);
        var name = string.Create(CultureInfo.InvariantCulture,
            $"crash-{DateTimeOffset.FromUnixTimeMilliseconds(ts):yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}.json");
        var path = Path.Combine(ReportFolder, name);
        try
        {
            Directory.CreateDirectory(ReportFolder);
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteNumber("ts", ts);
                writer.WriteString("version", Version);
                writer.WriteBoolean("terminating", terminating);
                writer.WriteString("user_id", UserId);
                WriteReport(writer, type, message, detail, Breadcrumbs);
                writer.WriteEndObject();
            }

            var temp = path + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteReport(Utf8JsonWriter writer, string type, string message, string detail, IReadOnlyList<Breadcrumb> crumbs)
    {
        writer.WriteString("type", type);
        writer.WriteString("message", message);
        writer.WriteString("detail", detail);
        writer.WriteStartArray("breadcrumbs");
        foreach (var crumb in crumbs)
        {
            writer.WriteStartObject();
            writer.WriteNumber("ts", crumb.Ts);
            writer.WriteString("message", crumb.Message);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    public readonly record struct Breadcrumb(long Ts, string Message);

    public sealed record NonFatalReport(long Ts, string Type, string Message, string Detail, IReadOnlyList<Breadcrumb> Breadcrumbs);
}

/// <summary>
/// Writes a crash report when the process dies of an unhandled exception. The desktop program installs it
/// once for its app; disposing it removes the handler.
/// </summary>
public sealed class UnhandledExceptionHook : IDisposable
{
    private readonly CrashReporter reporter;
    private readonly TextWriter? log;
    private int disposed;

    private UnhandledExceptionHook(CrashReporter reporter, TextWriter? log)
    {
        this.reporter = reporter;
        this.log = log;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public static UnhandledExceptionHook Install(CrashReporter reporter, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        return new UnhandledExceptionHook(reporter, log);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var path = reporter.WriteFatalReport(e.ExceptionObject as Exception, e.IsTerminating);
        try
        {
            log?.WriteLine(path is null ? "lumotune: the crash report could not be written" : $"lumotune: crash report written to {path}");
            log?.Flush();
        }
        catch (Exception problem) when (problem is IOException or ObjectDisposedException)
        {
            // The report is on disk; a closed standard error cannot say so.
        }
    }
}
