using Lumotune.Content.Bundles;
using Lumotune.Content.Charts;
using Lumotune.Content.Media;

namespace Lumotune.Content.Sources;

/// <summary>A stage source that passed every check, with what the checks learned on the way.</summary>
public sealed record ValidatedStage(
    StageSource Source,
    StageSourceDocument Document,
    ChartDocument Chart,
    string SongFile,
    AudioInfo Song,
    ImageFile Cover,
    ImageFile? ProgressLight,
    ImageFile? ProgressDark,
    BundleManifest? Bundle)
{
    public string Sid => Document.Stage!.Sid!;
}

public sealed record ImageFile(string Path, int Width, int Height);
