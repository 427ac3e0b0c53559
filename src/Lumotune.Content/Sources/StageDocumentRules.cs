/*
 * Checks the fields of one parsed stage.json on their own, without looking at other files or
 * stages. Check applies the rules in turn and collects each failure under its JSON field path, so
 * an author sees them together; it stops early only when the "stage" record is absent.
 * StageSourceValidator calls it right after parsing, drops the document if anything failed, and
 * later uses RoleLists again to compare the names with the bundle's assets.
 */
using System.Text.RegularExpressions;
using Lumotune.Content.Catalogue;

namespace Lumotune.Content.Sources;

/// <summary>The checks on the fields of one stage.json.</summary>
public static partial class StageDocumentRules
{
    /// <summary>The special role name that shows no animated role.</summary>
    public const string NoAnimation = "NoAnimation";

    /// <summary>Sids travel in query strings and file names of clients; keep them to a safe alphabet.</summary>
    public static bool IsValidSid(string? sid) => sid is not null && SidPattern().IsMatch(sid);

    /// <summary>
    /// An empty result means the document passed.
    /// </summary>
    public static List<ContentError> Check(StageSourceDocument document, string file)
    {
        var errors = new List<ContentError>();
        void Fail(string field, string message) => errors.Add(new ContentError(file, field, message));

        // The rules below all read the stage record, so without it nothing more is checked, "more"
        // included.
        if (document.Stage is not { } stage)
        {
            Fail("stage", "missing: stage.json needs the \"stage\" record");
            return errors;
        }

        if (!IsValidSid(stage.Sid))
        {
            Fail("stage.sid", $"{Show(stage.Sid)} is not a sid (1 to 64 letters, digits, \"_\" or \"-\")");
        }

        if (string.IsNullOrWhiteSpace(stage.Title))
        {
            Fail("stage.title", "missing or empty");
        }

        if (stage.Hp <= 0)
        {
            Fail("stage.hp", $"starting blood must be greater than 0 (is {stage.Hp})");
        }

        // An enum variable can hold a number that names no member, so the value has to be tested.
        if (!Enum.IsDefined(stage.Difficulty))
        {
            Fail("stage.difficulty", $"must be 1 (easy) to 5 (insane) (is {(int)stage.Difficulty})");
        }

        if (stage.GameType is not ((int)PlayType.Normal or (int)PlayType.Bf or (int)PlayType.Boss))
        {
            Fail("stage.play_type", $"must be 0 (Normal), 1 (Bf) or 2 (Boss) (is {stage.GameType})");
        }

        if (stage.Genres is null)
        {
            Fail("stage.genres", "missing: every stage needs a genre list (it may be empty)");
        }

        // NaN compares false with everything, so "< 0" alone would let it through. Zero is
        // accepted.
        if (!float.IsFinite(stage.Duration) || stage.Duration < 0)
        {
            Fail("stage.duration", $"must be 0 or more ms (is {stage.Duration})");
        }

        if (stage.Ctime < 0)
        {
            Fail("stage.ctime", $"must not be negative (is {stage.Ctime})");
        }

        // An absent list passes, because null == true is false; only a list with a null or empty
        // entry fails.
        if (stage.Keywords?.Any(string.IsNullOrEmpty) == true)
        {
            Fail("stage.keywords", "holds an empty keyword");
        }

        CheckFilledByPacker(stage, Fail);

        // Only the form of the names is checked here; CheckBundle in StageSourceValidator checks
        // that the bundle has them.
        if (stage.GameConfig is { } config)
        {
            foreach (var (field, names) in RoleLists(config))
            {
                for (var i = 0; i < names.Count; i++)
                {
                    if (!PlainNames.IsPlainFileName(names[i]))
                    {
                        Fail($"stage.game_config.{field}[{i}]", $"asset name {Show(names[i])} is not a plain name");
                    }
                }
            }
        }

        // An absent "more" counts as zero entries, so the loop body can rely on the list being
        // there. Whether each sid exists is known only once the whole set is read.
        for (var i = 0; i < (document.More?.Count ?? 0); i++)
        {
            if (!IsValidSid(document.More![i]))
            {
                Fail($"more[{i}]", $"{Show(document.More[i])} is not a sid");
            }
        }

        return errors;
    }

    /// <summary>The four asset-name lists of a game config, by their JSON names.</summary>
    public static IEnumerable<(string Field, List<string> Names)> RoleLists(GameConfigure config)
    {
        // Absent lists are skipped, so callers get no null list. The field names matter beyond
        // messages: StageSourceValidator picks the expected asset kind by "bgs".
        if (config.BfList is { } bfs)
        {
            yield return ("bfs", bfs);
        }

        if (config.GfList is { } gfs)
        {
            yield return ("gfs", gfs);
        }

        if (config.BgList is { } bgs)
        {
            yield return ("bgs", bgs);
        }

        if (config.BossList is { } bosses)
        {
            yield return ("bosses", bosses);
        }
    }

    /// <summary>
    /// Each field that the packer owns is reported separately, with the file to supply instead
    /// where there is one.
    /// </summary>
    private static void CheckFilledByPacker(StageModel stage, Action<string, string> fail)
    {
        const string Filled = "is filled in by the packer; leave it out of stage.json";
        if (stage.Beatmap is not null)
        {
            fail("stage.beatmap", Filled);
        }

        if (stage.BeatmapData is not null)
        {
            fail("stage.beatmap_data", Filled);
        }

        if (stage.Cover?.Urls is not null)
        {
            fail("stage.cover.urls", Filled + " (the cover is cover.png or cover.jpg)");
        }

        if (stage.ProgressIcon is not null)
        {
            fail("stage.progress_icon", Filled + " (the icons are progress_light.png and progress_dark.png)");
        }

        // The chain yields the first asset that is set, so one, two or three of them give a single
        // error.
        if (stage.GameConfig is { } config && (config.NormalAsset ?? config.VSAsset ?? config.VSEndAsset) is not null)
        {
            fail("stage.game_config.asset", Filled + " (the bundle is the bundle/ folder)");
        }

        if (!string.IsNullOrEmpty(stage.VideoURLTemp))
        {
            fail("stage.yurl", Filled + " (the video is video.mp4)");
        }
    }

    /// <summary>
    /// Keeps null and empty apart in messages: null shows as (missing), an empty string as a pair
    /// of quotes.
    /// </summary>
    private static string Show(string? value) => value is null ? "(missing)" : $"\"{value}\"";

    /// <summary>
    /// ASCII only and case-sensitive: "song_01-a" matches, while "", "a b" and "é" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SidPattern();
}
