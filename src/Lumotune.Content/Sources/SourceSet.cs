/*
 * Turns the paths given to a packer into opened stage folders and one flat list of filters.
 * Discover takes the paths in the order given, passes stage folders to Add and filters files to
 * ReadFilters, and reads the separately named filters files last. Problems it finds are collected
 * as ContentError entries beside the set, so one bad path does not hide the next. The contents of
 * stage.json are not read here; StageSourceValidator does that with the finished set.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Content.Json;

namespace Lumotune.Content.Sources;

/// <summary>
/// The stages and filters named on a packer's command line. Each path is either one stage folder (it holds
/// stage.json) or a library folder whose sub-folders are stage folders (taken in ordinal order of their
/// names) and which may hold "filters.json".
/// </summary>
public sealed class SourceSet
{
    public const string FiltersFileName = "filters.json";

    public List<StageSource> Stages { get; } = [];

    public List<FilterModel> Filters { get; } = [];

    /// <summary>The filters file each filter came from, same order as <see cref="Filters"/>.</summary>
    public List<string> FilterFiles { get; } = [];

    public static (SourceSet Set, List<ContentError> Errors) Discover(IEnumerable<string> paths, IEnumerable<string>? filterFiles = null)
    {
        var set = new SourceSet();
        var errors = new List<ContentError>();
        // Shared by all paths, so a folder named directly and found again inside its library is
        // caught by Add.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            // Tested first: a folder with its own stage.json is one stage, and its sub-folders and
            // filters.json are not looked at.
            if (StageSource.IsStageFolder(path))
            {
                set.Add(path, seen, errors);
                continue;
            }

            if (!Directory.Exists(path))
            {
                errors.Add(new ContentError(path, "", "not found: expected a stage folder (with stage.json) or a folder of stage folders"));
                continue;
            }

            var subFolders = Directory.GetDirectories(path);
            foreach (var link in subFolders.Where(f => ContentFiles.Problem(path, f, directory: true) is not null))
            {
                errors.Add(new ContentError(link, "", ContentFiles.Problem(path, link, directory: true)!));
            }

            // Sorted because GetDirectories promises no order, and this order carries through to
            // the stages and their errors. Sub-folders without stage.json are passed over
            // silently.
            var stageFolders = subFolders
                .Where(f => ContentFiles.Problem(path, f, directory: true) is null)
                .Where(StageSource.IsStageFolder)
                .Order(StringComparer.Ordinal)
                .ToList();
            var filters = Path.Combine(path, FiltersFileName);
            // A library may hold filters alone, so this is an error only when both are absent.
            if (stageFolders.Count == 0 && !File.Exists(filters))
            {
                errors.Add(new ContentError(path, "", "holds no stage.json and no stage folders"));
            }

            foreach (var folder in stageFolders)
            {
                set.Add(folder, seen, errors);
            }

            if (File.Exists(filters))
            {
                set.ReadFilters(filters, errors);
            }
        }

        foreach (var file in filterFiles ?? [])
        {
            set.ReadFilters(file, errors);
        }

        return (set, errors);
    }

    private void Add(string folder, HashSet<string> seen, List<ContentError> errors)
    {
        // Full paths make "lib/a" and "./lib/a" the same entry; the first mention is kept.
        if (!seen.Add(Path.GetFullPath(folder)))
        {
            errors.Add(new ContentError(folder, "", "the same stage folder is named twice"));
            return;
        }

        Stages.Add(StageSource.Open(folder));
    }

    private void ReadFilters(string file, List<ContentError> errors)
    {
        try
        {
            // The whole file is parsed before anything is added, so a file that fails to parse
            // contributes no filters.
            var filters = ContentJson.Deserialize<List<FilterModel>>(
                ContentFiles.ReadAllBytes(Path.GetDirectoryName(Path.GetFullPath(file))!, file, ContentLimits.MaxDocumentBytes), file, ContentJson.AuthorOptions);
            foreach (var filter in filters)
            {
                // Both lists must grow together: CheckFilters in StageSourceValidator uses one
                // index for the two.
                Filters.Add(filter);
                FilterFiles.Add(file);
            }
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(file, "", $"cannot read: {ex.Message}"));
        }
    }
}
