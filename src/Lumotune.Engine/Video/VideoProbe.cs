/*
 * Asks ffprobe, run as a child process, about a local file and turns its JSON answer into a
 * VideoInfo, or throws VideoUnavailableException with a reason fit to show. ProbeAsync leads:
 * RunAsync starts the tool and returns its text, and Parse checks the values and picks them out. A
 * second run that counts packets follows only when the first gives no frame count. Calls share no
 * mutable state. Cancellation by the caller leaves as OperationCanceledException, which
 * VideoPlayback handles apart from an unavailable video.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Lumotune.Engine.Video;

/// <summary>Reads a video's size, frame rate and frame count with ffprobe.</summary>
public static class VideoProbe
{
    /// <summary>Largest picture accepted; a bigger one would need hundreds of megabytes per frame queue.</summary>
    public const int MaxDimension = 4096;

    /// <summary>
    /// Holds for one ffprobe run, not the whole probe: a file that needs the counting run too may
    /// take up to twice this.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A returned VideoInfo has both sides in 1 to MaxDimension, a rate above 0 and below 1000, and
    /// at least one frame. VideoPlayback relies on this when it sizes its texture and divides by
    /// the rate.
    /// </summary>
    public static async Task<VideoInfo> ProbeAsync(VideoTools tools, string path, CancellationToken cancellation = default)
    {
        if (!tools.IsAvailable)
        {
            throw new VideoUnavailableException("unavailable: ffmpeg and ffprobe were not found on PATH");
        }

        if (!File.Exists(path))
        {
            throw new VideoUnavailableException($"unavailable: no video file at {path}");
        }

        var json = await RunAsync(tools.FfprobePath!, path, countFrames: false, cancellation).ConfigureAwait(false);
        var (width, height, rate, frames, duration) = Parse(json, path);
        if (frames <= 0)
        {
            // Some containers do not record the count: count the packets instead (fast, no decoding).
            var counted = await RunAsync(tools.FfprobePath!, path, countFrames: true, cancellation).ConfigureAwait(false);
            // Only the count is taken from the second answer, yet Parse checks all of it again, so
            // this call can throw as well.
            frames = Parse(counted, path).Frames;
        }

        // Last resort, an estimate: 10.01 s at 30000/1001 frames per second gives 300. A very
        // short duration can still round to 0, which the next check turns into a failure.
        if (frames <= 0 && duration > 0)
        {
            frames = (long)Math.Round(duration * rate);
        }

        if (frames <= 0)
        {
            throw new VideoUnavailableException($"unavailable: {path} has no video frames");
        }

        return new VideoInfo(width, height, rate, frames);
    }

    private static async Task<string> RunAsync(string ffprobe, string path, bool countFrames, CancellationToken cancellation)
    {
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes each
        // entry as one argument, so a path with spaces needs no quoting.
        var start = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in new[] { "-v", "error", "-select_streams", "v:0" })
        {
            start.ArgumentList.Add(argument);
        }

        // Without this option ffprobe does not report nb_read_packets, and Parse reads the missing
        // field as 0.
        if (countFrames)
        {
            start.ArgumentList.Add("-count_packets");
        }

        foreach (var option in FfmpegInputGuard.Options)
        {
            start.ArgumentList.Add(option);
        }

        start.ArgumentList.Add("-show_entries");
        // These names must match the ones Parse looks up. Duration is asked for twice because some
        // containers record it only for the file as a whole.
        start.ArgumentList.Add("stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,nb_read_packets,duration:format=duration");
        start.ArgumentList.Add("-of");
        start.ArgumentList.Add("json");

        // "file:" keeps a name that starts with "-" or holds a protocol prefix from being read as anything but a local file.
        start.ArgumentList.Add("file:" + Path.GetFullPath(path));

        // Fires on the caller's cancellation or when the limit runs out, whichever comes first;
        // the time spent starting the process counts too.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(Limit);
        Process process;
        try
        {
            // Starting a child costs the calling thread tens of milliseconds in a large process: not the loop's.
            process = await Task.Run(() => Process.Start(start), CancellationToken.None).ConfigureAwait(false)
                ?? throw new VideoUnavailableException("unavailable: ffprobe did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new VideoUnavailableException($"unavailable: ffprobe could not be started: {e.Message}", e);
        }

        using (process)
        {
            try
            {
                // Both pipes are drained while the process runs. If one were left unread, ffprobe
                // could block on a full pipe and never exit.
                var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
                var errors = process.StandardError.ReadToEndAsync(timeout.Token);
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                var text = await output.ConfigureAwait(false);
                var problems = await errors.ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    throw new VideoUnavailableException($"unavailable: ffprobe cannot read {path}: {FirstLine(problems)}");
                }

                return text;
            }
            catch (OperationCanceledException)
            {
                // Disposing a Process does not end the child, so it has to be killed here.
                TryKill(process);
                // The linked token hides which source fired; the caller's own token tells a
                // cancellation from a timeout.
                if (cancellation.IsCancellationRequested)
                {
                    throw;
                }

                throw new VideoUnavailableException($"unavailable: ffprobe took longer than {Limit.TotalSeconds} s on {path}");
            }
        }
    }

    /// <summary>
    /// Width, height and rate are checked here, while a frame count or duration of 0 means unknown
    /// and is left to ProbeAsync.
    /// </summary>
    private static (int Width, int Height, double Rate, long Frames, double Duration) Parse(string json, string path)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            {
                throw new VideoUnavailableException($"unavailable: {path} has no video stream");
            }

            var stream = streams[0];
            var width = stream.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            var height = stream.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            // A missing size arrives as 0 and is refused here. The upper bound also keeps width *
            // height * 4 within an int: 4096 x 4096 gives 67,108,864 bytes.
            if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            {
                throw new VideoUnavailableException($"unavailable: {path} has a picture of {width} x {height}");
            }

            var rate = Rational(stream, "avg_frame_rate");
            // The negated pattern refuses NaN too, since NaN fails both comparisons.
            if (!(rate is > 0 and < 1000))
            {
                rate = Rational(stream, "r_frame_rate");
            }

            if (!(rate is > 0 and < 1000))
            {
                throw new VideoUnavailableException($"unavailable: {path} has no usable frame rate");
            }

            var frames = Number(stream, "nb_frames");
            if (frames <= 0)
            {
                frames = Number(stream, "nb_read_packets");
            }

            var duration = Decimal(stream, "duration");
            if (duration <= 0 && root.TryGetProperty("format", out var format))
            {
                duration = Decimal(format, "duration");
            }

            return (width, height, rate, frames, duration);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new VideoUnavailableException($"unavailable: ffprobe gave an unreadable answer for {path}", e);
        }
    }

    /// <summary>
    /// Turns "30000/1001" into about 29.97. Gives 0 for "0/0", for text without a slash and for a
    /// missing field, so the caller can try another one.
    /// </summary>
    private static double Rational(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value) || value.GetString() is not { } text)
        {
            return 0;
        }

        var parts = text.Split('/');
        return parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && d > 0
            ? n / d
            : 0;
    }

    /// <summary>
    /// Expects a JSON string, as ffprobe writes these fields. Text such as "N/A" gives 0, while a
    /// bare JSON number makes GetString throw, which Parse reports as an unreadable answer.
    /// </summary>
    private static long Number(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && long.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static double Decimal(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Keeps error messages to a single line, skipping blank lines at the start.
    /// </summary>
    internal static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "no message" : line;
    }

    /// <remarks>
    /// ffmpeg and ffprobe are started directly and start no processes of their own, so only the process itself
    /// is killed: killing a tree walks every process on the machine (megabytes of garbage from /proc for each
    /// video loop, which the play then pays for in collections).
    /// </remarks>
    internal static void TryKill(Process process)
    {
        try
        {
            // The process may exit between this check and Kill, so the catch below is still
            // needed.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }
}
