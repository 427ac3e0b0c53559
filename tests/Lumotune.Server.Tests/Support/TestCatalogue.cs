/*
 * Builds a fixed catalogue in memory and writes it to disk as a content folder. Document assembles
 * the stages through Entry, nesting the group's inner stages, and Write saves that document beside
 * one small file per stage. The two halves meet only in the sid constants: files come from
 * AllSids, catalogue entries from Document, so a new stage has to be added to both.
 */
using Lumotune.Content.Catalogue;

namespace Lumotune.Server.Tests.Support;

/// <summary>
/// A small content folder written by the tests themselves: an unlocked stage, a locked one, a "New" stage, and a
/// group whose inner stage holds an inner stage of its own; each with a packed file under "files".
/// </summary>
public static class TestCatalogue
{
    public const string Open = "open1";
    public const string Locked = "lock1";
    public const string Fresh = "new1";
    public const string Group = "grp";
    public const string Inner = "grpA";
    public const string InnerInner = "grpA1";

    /// <summary>
    /// Flat on purpose: the nested sids are listed too, because Write loops over this array and
    /// does not walk the stage tree.
    /// </summary>
    public static readonly string[] AllSids = [Open, Locked, Fresh, Group, Inner, InnerInner];

    /// <summary>
    /// Each call builds new objects, so a test can change its document without affecting another
    /// test. The filters cover genres 1 and 2; the group's genre 3 has none.
    /// </summary>
    public static CatalogueDocument Document(string version = "test-v1") => new()
    {
        ContentVersion = version,
        Items =
        [
            Entry(Open, unlocked: true, genre: 1),
            Entry(Locked, unlocked: false, genre: 2),
            Entry(Fresh, unlocked: true, genre: 1, tag: TagType.New),
            Entry(Group, unlocked: true, genre: 3, more: [Entry(Inner, unlocked: false, genre: 3, more: [Entry(InnerInner, unlocked: false, genre: 3)])]),
        ],
        Filters =
        [
            new FilterModel { ID = "genre-1", Mode = FilterMode.Genre, Title = "Pop", Genre = 1 },
            new FilterModel { ID = "genre-2", Mode = FilterMode.Genre, Title = "Rock", Genre = 2 },
        ],
    };

    /// <summary>Writes the folder: "catalogue.json" and "files/{sid}.bpm" for every stage.</summary>
    public static string Write(string folder, string version = "test-v1")
    {
        var files = Path.Combine(folder, ContentUrls.FilesFolder);
        Directory.CreateDirectory(files);
        foreach (var sid in AllSids)
        {
            // The sid is part of the content, so each file differs: open1.bpm holds "beatmap of
            // open1".
            File.WriteAllBytes(Path.Combine(files, sid + ".bpm"), System.Text.Encoding.UTF8.GetBytes("beatmap of " + sid));
        }

        Document(version).Save(Path.Combine(folder, CatalogueDocument.FileName));
        return folder;
    }

    /// <summary>
    /// The unlocked flag sets both restriction fields together: true gives Default with IsUnlocked
    /// true, false gives AD with IsUnlocked false. A null tag leaves SubMark null, and a null list
    /// makes a stage with no inner stages.
    /// </summary>
    private static StageInfoModel Entry(string sid, bool unlocked, int genre, TagType? tag = null, List<StageInfoModel>? more = null) => new()
    {
        Model = new StageModel
        {
            Sid = sid,
            Title = "Title " + sid,
            Artist = "Artist " + sid,
            Hp = 10,
            Difficulty = StageDifficulty.Normal,
            Genres = [genre],
            Beatmap = new RemoteLocationModel { URLStr = ContentUrls.ForFile(sid + ".bpm"), MD5 = new string('0', 32) },
            SubMark = tag is { } t ? new SubMarkModel { Tag = t } : null,
            Ctime = 1000,
        },
        Restriction = new RestrictionModel { Type = unlocked ? UnlockType.Default : UnlockType.AD, IsUnlocked = unlocked },
        MoreStageModels = more,
    };
}
