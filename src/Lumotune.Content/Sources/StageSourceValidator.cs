/*
 * Validates every stage of a SourceSet, then the rules that hold between stages, then the filters.
 * Validate runs ValidateOne for the stages in parallel; each call reads the document, song, chart,
 * images, bundle and video of one folder and yields a ValidatedStage only if no error was found.
 * The grouping checks come afterwards, since they need every stage to have passed. Checks add to
 * error lists and return null for what could not be used, so later checks must cope with null
 * inputs.
 */
using Lumotune.Content.Bundles;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Lumotune.Content.Json;
using Lumotune.Content.Media;

namespace Lumotune.Content.Sources;

/// <summary>
/// Checks a whole set of stage sources, each file decoded as the game will decode it, and reports every
/// problem with its file and field. Only a set without a single error may be packed.
/// </summary>
public static class StageSourceValidator
{
    /// <summary>
    /// The stages that passed are returned even when others failed, so a caller must look at Errors
    /// before using the list.
    /// </summary>
    public static (List<ValidatedStage> Stages, List<ContentError> Errors) Validate(SourceSet set)
    {
        // Each iteration writes only its own slot, so no lock is needed, and errors come out in
        // the order of set.Stages whichever thread finishes first.
        var results = new (ValidatedStage? Stage, List<ContentError> Errors)[set.Stages.Count];
        // Decoding songs is the slow part and each stage is independent.
        Parallel.For(0, set.Stages.Count, i => results[i] = ValidateOne(set.Stages[i]));

        var errors = results.SelectMany(r => r.Errors).ToList();
        var stages = results.Where(r => r.Stage is not null).Select(r => r.Stage!).ToList();
        // Groupings are checked only when every stage passed. Otherwise a "more" entry naming a
        // stage that failed would also be reported as unknown, though its folder is there.
        if (errors.Count == 0)
        {
            errors.AddRange(CheckAcrossStages(stages));
        }
        else
        {
            // Still report clashes between the stages that did parse.
            errors.AddRange(CheckSidsUnique(stages));
        }

        errors.AddRange(CheckFilters(set));
        return (stages, errors);
    }

    /// <summary>
    /// One failed check does not stop the others, so a single run shows the problems of all the
    /// stage's files. Stage is null exactly when something is wrong.
    /// </summary>
    public static (ValidatedStage? Stage, List<ContentError> Errors) ValidateOne(StageSource source)
    {
        var errors = new List<ContentError>();
        var document = ReadDocument(source, errors);

        var (songFile, song) = CheckSong(source, errors);
        var chart = CheckChart(source, song, errors);
        var cover = CheckImage(source, StageSource.CoverFileNames, source.CoverFiles, required: true, errors);
        var light = CheckImage(source, StageSource.ProgressLightFileNames, source.ProgressLightFiles, required: false, errors);
        var dark = CheckImage(source, StageSource.ProgressDarkFileNames, source.ProgressDarkFiles, required: false, errors);
        var bundle = CheckBundle(source, document, errors);

        if (source.VideoFile is { } video)
        {
            CheckVideo(source, video, errors);
        }

        // Skipped when the song or the document failed, as there is nothing to compare. The sum is
        // taken in long so that adding the margin to a very long song does not overflow.
        if (song is not null && document?.Stage is { Duration: var duration } && duration > (long)song.LengthMs + ChartRules.SongEndMarginMs)
        {
            errors.Add(new ContentError(source.StageFile, "stage.duration",
                $"{duration} ms reaches past the end of the song ({song.LengthMs} ms) by more than {ChartRules.SongEndMarginMs} ms"));
        }

        // Optional parts (progress icons, bundle, video) are not tested for null: being absent is
        // allowed, and a failure in them has already added an error. The file name is set whenever
        // song is, because CheckSong returns both or neither in that case.
        if (errors.Count > 0 || document is null || chart is null || song is null || cover is null)
        {
            return (null, errors);
        }

        return (new ValidatedStage(source, document, chart, songFile!, song, cover, light, dark, bundle), errors);
    }

    /// <summary>
    /// Returns null if the file cannot be read or parsed, and also if any field rule fails. The
    /// checks that follow therefore see either a document that passed StageDocumentRules or none at
    /// all.
    /// </summary>
    private static StageSourceDocument? ReadDocument(StageSource source, List<ContentError> errors)
    {
        try
        {
            var document = ContentJson.Deserialize<StageSourceDocument>(
                ContentFiles.ReadAllBytes(source.Folder, source.StageFile, ContentLimits.MaxDocumentBytes), source.StageFile, ContentJson.AuthorOptions);
            var problems = StageDocumentRules.Check(document, source.StageFile);
            errors.AddRange(problems);
            return problems.Count == 0 ? document : null;
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(source.StageFile, "", $"cannot read: {ex.Message}"));
        }

        return null;
    }

    private static (string? File, AudioInfo? Info) CheckSong(StageSource source, List<ContentError> errors)
    {
        if (source.SongFiles.Count == 0)
        {
            errors.Add(new ContentError(source.In(StageSource.SongFileNames[0]), "", "missing: the stage needs its song as song.mp3 (or song.ogg, song.wav)"));
            return (null, null);
        }

        // Neither file is chosen for the author. The error is placed on the second one in
        // SongFileNames order: with song.mp3 and song.ogg present, on song.ogg.
        if (source.SongFiles.Count > 1)
        {
            errors.Add(new ContentError(source.SongFiles[1], "", $"more than one song: keep only one of {string.Join(", ", source.SongFiles.Select(Path.GetFileName))}"));
            return (null, null);
        }

        var file = source.SongFiles[0];
        try
        {
            using var stream = ContentFiles.OpenRead(source.Folder, file, ContentLimits.MaxPlainBytesToEncrypt);
            // The file is returned even when the probe reports an error; the entry in the error
            // list is what makes ValidateOne reject the stage.
            var (info, error) = AudioProbe.Probe(stream, Path.GetExtension(file));
            if (error is not null)
            {
                errors.Add(new ContentError(file, "", error));
            }

            return (file, info);
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
        }
        catch (IOException ex)
        {
            errors.Add(new ContentError(file, "", $"cannot read: {ex.Message}"));
        }

        return (null, null);
    }

    /// <summary>
    /// A song that could not be used does not stop the chart from being checked: ChartRules.Check
    /// then gets null as the song length. The chart is returned only if it has no problems.
    /// </summary>
    private static ChartDocument? CheckChart(StageSource source, AudioInfo? song, List<ContentError> errors)
    {
        if (!ContentFiles.Exists(source.ChartFile))
        {
            errors.Add(new ContentError(source.ChartFile, "", "missing: the stage needs its chart as chart.json"));
            return null;
        }

        try
        {
            // Parsed strictly (no comments): the packed chart is this file's bytes, and the game reads plain JSON.
            var bytes = ContentFiles.ReadAllBytes(source.Folder, source.ChartFile, ContentLimits.MaxPlainBytesToEncrypt);
            var chart = ContentJson.Deserialize<ChartDocument>(bytes, source.ChartFile);
            var problems = ChartRules.Check(chart, source.ChartFile, song?.LengthMs);
            errors.AddRange(problems);
            return problems.Count == 0 ? chart : null;
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
            return null;
        }
        catch (IOException ex)
        {
            errors.Add(new ContentError(source.ChartFile, "", $"cannot read: {ex.Message}"));
            return null;
        }
    }

    /// <summary>
    /// A null result has two meanings: an optional image that is absent, which adds no error, or an
    /// image that failed, which does. Callers tell them apart by the error list.
    /// </summary>
    private static ImageFile? CheckImage(StageSource source, string[] names, IReadOnlyList<string> present, bool required, List<ContentError> errors)
    {
        if (present.Count == 0)
        {
            if (required)
            {
                // For a cover this reads "missing: the stage needs cover.png (or cover.jpg,
                // cover.jpeg)", since the first name is the preferred one.
                errors.Add(new ContentError(source.In(names[0]), "", $"missing: the stage needs {names[0]} (or {string.Join(", ", names.Skip(1))})"));
            }

            return null;
        }

        if (present.Count > 1)
        {
            errors.Add(new ContentError(present[1], "", $"more than one image for the same use: keep only one of {string.Join(", ", present.Select(Path.GetFileName))}"));
            return null;
        }

        var file = present[0];
        byte[] bytes;
        try
        {
            bytes = ContentFiles.ReadAllBytes(source.Folder, file, ContentLimits.MaxFileBytes);
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
            return null;
        }
        catch (IOException ex)
        {
            errors.Add(new ContentError(file, "", $"cannot read: {ex.Message}"));
            return null;
        }

        var (width, height, error) = ImageProbe.Probe(bytes, Path.GetExtension(file));
        if (error is not null)
        {
            errors.Add(new ContentError(file, "", error));
            return null;
        }

        return new ImageFile(file, width, height);
    }

    /// <summary>
    /// A stage without a bundle folder gives null and no error. When there is one, its own problems
    /// are reported first, and the names in the game config are compared only with a manifest that
    /// had none.
    /// </summary>
    private static BundleManifest? CheckBundle(StageSource source, StageSourceDocument? document, List<ContentError> errors)
    {
        if (source.BundleFolder is not { } folder)
        {
            return null;
        }

        // StageSource.Open records whatever exists under the bundle name, links included, so the
        // folder is checked here before anything in it is read.
        if (ContentFiles.Problem(source.Folder, folder, directory: true) is { } problem)
        {
            errors.Add(new ContentError(folder, "", problem));
            return null;
        }

        var (manifest, problems) = BundleWriter.ReadSource(folder, folder);
        errors.AddRange(problems);
        if (problems.Count > 0)
        {
            return null;
        }

        // With no usable document the bundle is still validated by itself; only the comparison of
        // names is left out.
        if (document?.Stage?.GameConfig is { } config)
        {
            foreach (var (field, names) in StageDocumentRules.RoleLists(config))
            {
                // Names under "bgs" must be background assets; those under "bfs", "gfs" and
                // "bosses" must be role assets.
                var wanted = field == "bgs" ? BundleAssetKinds.Background : BundleAssetKinds.Role;
                for (var i = 0; i < names.Count; i++)
                {
                    // This special name stands for no asset, so looking it up would report a false
                    // error.
                    if (names[i] == StageDocumentRules.NoAnimation)
                    {
                        continue;
                    }

                    var asset = manifest.Find(names[i]);
                    // Covers two cases at once: an unknown name gives a null asset, whose kind is
                    // null and so differs, and a known name may be of the other kind.
                    if (asset?.Kind != wanted)
                    {
                        errors.Add(new ContentError(source.StageFile, $"stage.game_config.{field}[{i}]",
                            $"\"{names[i]}\" is not a {wanted} asset of {folder}/{BundleManifest.FileName}"));
                    }
                }
            }
        }

        return manifest;
    }

    private static void CheckVideo(StageSource source, string video, List<ContentError> errors)
    {
        try
        {
            using var stream = ContentFiles.OpenRead(source.Folder, video, ContentLimits.MaxFileBytes);
            Span<byte> head = stackalloc byte[12];
            // A single Read may return fewer bytes than asked for, so this reads on until 12 are
            // there or the file ends. For a 5-byte file read is 5, and the slice keeps the unread
            // rest of the buffer away from the probe.
            var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (VideoProbe.Check(head[..read]) is { } error)
            {
                errors.Add(new ContentError(video, "", error));
            }
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
        }
        catch (IOException ex)
        {
            errors.Add(new ContentError(video, "", $"cannot read: {ex.Message}"));
        }
    }

    /// <summary>
    /// Expects every stage of the set, each already valid by itself. Sids are checked first, then
    /// each "more" entry, then the chains that the entries form.
    /// </summary>
    private static List<ContentError> CheckAcrossStages(List<ValidatedStage> stages)
    {
        var errors = CheckSidsUnique(stages);
        // Must return here: ToDictionary below throws on a repeated key.
        if (errors.Count > 0)
        {
            return errors;
        }

        var bySid = stages.ToDictionary(s => s.Sid, StringComparer.Ordinal);
        // Maps a grouped stage's sid to the sid of the one stage it is grouped under.
        var parentOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var stage in stages)
        {
            var more = stage.Document.More ?? [];
            for (var i = 0; i < more.Count; i++)
            {
                var field = $"more[{i}]";
                if (more[i] == stage.Sid)
                {
                    errors.Add(new ContentError(stage.Source.StageFile, field, "a stage cannot be grouped under itself"));
                }
                else if (!bySid.ContainsKey(more[i]))
                {
                    errors.Add(new ContentError(stage.Source.StageFile, field, $"no stage source has the sid \"{more[i]}\""));
                }
                else if (parentOf.TryGetValue(more[i], out var other))
                {
                    // The first stage in set order to name a sid keeps it, and later ones are
                    // errors. A sid listed twice in the same "more" also ends up here, with the
                    // stage itself as the other.
                    errors.Add(new ContentError(stage.Source.StageFile, field, $"\"{more[i]}\" is already grouped under \"{other}\""));
                }
                else
                {
                    // Only known sids other than the stage's own are recorded, so a self-grouping
                    // is not reported a second time as a circle.
                    parentOf[more[i]] = stage.Sid;
                }
            }
        }

        // A cycle of groupings would leave its stages without a top-level row.
        foreach (var stage in stages)
        {
            // Climbs from the stage to its parents until one has none, or until a sid comes up
            // again, which also ends the loop. If "a" lists "b" and "b" lists "a", the climb from
            // "a" goes to "b" and back to "a", which is already in seen. The climb from "b" fails
            // likewise, so each stage in the circle gets its own error.
            var seen = new HashSet<string>(StringComparer.Ordinal) { stage.Sid };
            var at = stage.Sid;
            while (parentOf.TryGetValue(at, out var parent))
            {
                if (!seen.Add(parent))
                {
                    errors.Add(new ContentError(stage.Source.StageFile, "more", $"the grouping of \"{stage.Sid}\" runs in a circle"));
                    break;
                }

                at = parent;
            }
        }

        return errors;
    }

    private static List<ContentError> CheckSidsUnique(List<ValidatedStage> stages)
    {
        var errors = new List<ContentError>();
        var first = new Dictionary<string, StageSource>(StringComparer.Ordinal);
        foreach (var stage in stages)
        {
            // The first holder of a sid is kept and each later one is reported against it, so
            // three stages sharing a sid give two errors. Comparison is ordinal: "Song" and "song"
            // are different sids.
            if (!first.TryAdd(stage.Sid, stage.Source))
            {
                errors.Add(new ContentError(stage.Source.StageFile, "stage.sid", $"\"{stage.Sid}\" is not unique: {first[stage.Sid].StageFile} has it too"));
            }
        }

        return errors;
    }

    /// <summary>
    /// Ids must be unique over all filters files together, not just within one, so a single set of
    /// ids serves the whole loop.
    /// </summary>
    private static List<ContentError> CheckFilters(SourceSet set)
    {
        var errors = new List<ContentError>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < set.Filters.Count; i++)
        {
            var filter = set.Filters[i];
            var file = set.FilterFiles[i];
            // The loop index runs over all files, but an author needs the position within one
            // file. With two filters from a first file and three from a second, index 3 has one
            // earlier entry from the second file and becomes [1].
            var at = $"[{set.FilterFiles.Take(i).Count(f => f == file)}]";
            // A literal null in the JSON array arrives here as a null entry, whatever the declared
            // element type says.
            if (filter is null)
            {
                errors.Add(new ContentError(file, at, "is null"));
                continue;
            }

            // An empty id is reported as missing and never enters the set, so two empty ids are
            // not also called duplicates.
            if (string.IsNullOrEmpty(filter.ID))
            {
                errors.Add(new ContentError(file, $"{at}.id", "missing or empty"));
            }
            else if (!ids.Add(filter.ID))
            {
                errors.Add(new ContentError(file, $"{at}.id", $"\"{filter.ID}\" is not unique"));
            }

            if (string.IsNullOrEmpty(filter.Title))
            {
                errors.Add(new ContentError(file, $"{at}.title", "missing or empty"));
            }

            // An undefined mode gets just this error. "genre" and "tag" are each required only by
            // their own mode, and a value the mode does not use is accepted.
            if (!Enum.IsDefined(filter.Mode))
            {
                errors.Add(new ContentError(file, $"{at}.type", $"must be -1, 0, 1 or 2 (is {(int)filter.Mode})"));
            }
            else if (filter.Mode == FilterMode.Genre && filter.Genre is null)
            {
                errors.Add(new ContentError(file, $"{at}.genre", "a genre filter needs \"genre\""));
            }
            else if (filter.Mode == FilterMode.Tag && filter.Tag is null)
            {
                errors.Add(new ContentError(file, $"{at}.tag", "a tag filter needs \"tag\""));
            }
        }

        return errors;
    }
}
