namespace Lumotune.Content.Sources;

/// <summary>The files of one stage source folder, found by their fixed names.</summary>
public sealed class StageSource
{
    public const string StageFileName = "stage.json";
    public const string ChartFileName = "chart.json";
    public const string VideoFileName = "video.mp4";
    public const string BundleFolderName = "bundle";

    public static readonly string[] SongFileNames = ["song.mp3", "song.ogg", "song.wav"];
    public static readonly string[] CoverFileNames = ["cover.png", "cover.jpg", "cover.jpeg"];
    public static readonly string[] ProgressLightFileNames = ["progress_light.png", "progress_light.jpg", "progress_light.jpeg"];
    public static readonly string[] ProgressDarkFileNames = ["progress_dark.png", "progress_dark.jpg", "progress_dark.jpeg"];

    private StageSource(string folder)
    {
        Folder = folder;
    }

    /// <summary>The folder as it was given; error messages name files under it.</summary>
    public string Folder { get; }

    public string StageFile => In(StageFileName);

    public string ChartFile => In(ChartFileName);

    /// <summary>Every song file present (more than one is an error).</summary>
    public IReadOnlyList<string> SongFiles { get; private set; } = [];

    public IReadOnlyList<string> CoverFiles { get; private set; } = [];

    public IReadOnlyList<string> ProgressLightFiles { get; private set; } = [];

    public IReadOnlyList<string> ProgressDarkFiles { get; private set; } = [];

    public string? BundleFolder { get; private set; }

    public string? VideoFile { get; private set; }

    public static bool IsStageFolder(string folder) => File.Exists(Path.Combine(folder, StageFileName));

    public static StageSource Open(string folder)
    {
        var source = new StageSource(folder);
        source.SongFiles = source.Present(SongFileNames);
        source.CoverFiles = source.Present(CoverFileNames);
        source.ProgressLightFiles = source.Present(ProgressLightFileNames);
        source.ProgressDarkFiles = source.Present(ProgressDarkFileNames);
        var bundle = source.In(BundleFolderName);
        // Found by what is there, links and special files included: reading them is refused with the file's name.
        source.BundleFolder = ContentFiles.Exists(bundle) ? bundle : null;
        var video = source.In(VideoFileName);
        source.VideoFile = ContentFiles.Exists(video) ? video : null;
        return source;
    }

    public string In(string name) => Path.Combine(Folder, name);

    private string[] Present(string[] names) => [.. names.Select(In).Where(ContentFiles.Exists)];
}
