namespace Lumotune.Engine.Video;

/// <summary>
/// Where the system's ffmpeg and ffprobe are. Video works only when both are found; without them
/// every player answers "unavailable" and the game goes on without video.
/// </summary>
public sealed class VideoTools
{
    public VideoTools(string? ffmpegPath, string? ffprobePath)
    {
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string? FfmpegPath { get; }

    public string? FfprobePath { get; }

    public bool IsAvailable => FfmpegPath is not null && FfprobePath is not null;

    /// <summary>The tools found on PATH, looked up once per process.</summary>
    public static VideoTools System { get; } = FindOnPath(Environment.GetEnvironmentVariable("PATH"));

    /// <summary>Looks for ffmpeg and ffprobe in the folders of <paramref name="searchPath"/>.</summary>
    public static VideoTools FindOnPath(string? searchPath) =>
        new(FindExecutable("ffmpeg", searchPath), FindExecutable("ffprobe", searchPath));

    private static string? FindExecutable(string name, string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath))
        {
            return null;
        }

        var candidates = OperatingSystem.IsWindows() ? new[] { name + ".exe", name } : new[] { name };
        foreach (var folder in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative PATH entry would make the result depend on the current folder; skip it.
            if (!Path.IsPathRooted(folder))
            {
                continue;
            }

            foreach (var candidate in candidates)
            {
                var path = Path.Combine(folder, candidate);
                if (File.Exists(path) && IsExecutable(path))
                {
                    return path;
                }
            }
        }

        return null;
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        try
        {
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
