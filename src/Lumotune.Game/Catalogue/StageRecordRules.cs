using Lumotune.Content.Catalogue;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Catalogue;

/// <summary>The client's readings of the stage records that depend on the game's settings or clock.</summary>
public static class StageRecordRules
{
    /// <summary>
    /// The background video of a play: the server's choice, else the built-in video of the two stages that
    /// have one, else the built-in default; so every stage has a video.
    /// </summary>
    public static string VideoURL(this StageModel model, CatalogueSettings settings, string? apiHost = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(settings);
        if (!string.IsNullOrEmpty(model.VideoURLTemp))
        {
            return model.VideoURLTemp;
        }

        var builtIn = model.Sid switch
        {
            CatalogueSettings.FirstBuiltInVideoSid => settings.FirstStageVideoUrl,
            CatalogueSettings.SecondBuiltInVideoSid => settings.SecondStageVideoUrl,
            _ => settings.DefaultVideoUrl,
        };
        return CatalogueSettings.Resolve(builtIn, apiHost);
    }

    /// <summary>An unlocked copy stamped with the server-corrected time; the record itself is unchanged.</summary>
    public static RestrictionModel GetUnlocked(this RestrictionModel restriction) =>
        restriction.GetUnlocked(TimeCorrectionManager.CurrentServerTimestamp());

    /// <summary>The entry's tag: its "sub_mark" tag, or none without a "sub_mark".</summary>
    public static TagType? TagOf(this StageModel model) => model.SubMark?.Tag;

    /// <summary>The first genre, or none for a stage without genres (which then matches no other stage's genre).</summary>
    public static int? FirstGenre(this StageModel model) => model.Genres is { Count: > 0 } genres ? genres[0] : null;
}
