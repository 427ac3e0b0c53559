/*
 * Reads the catalogue of a content folder and checks the files it names, gathering problems in a
 * list instead of stopping at the first one. Verify parses the catalogue, then hands its filters
 * and entries to one Run, which holds the errors, the sids seen, the file names reached and the
 * stage count. Each file reference passes through PackedFile for its name, path and size, and
 * download locations also through Located for extension and stored MD5. Only what passes these is
 * opened by the check for its kind: chart, song, image, bundle or video.
 */
using System.Security.Cryptography;
using Lumotune.Content.Bundles;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Lumotune.Content.Crypto;
using Lumotune.Content.Json;
using Lumotune.Content.Media;
using Lumotune.Content.Sources;

namespace Lumotune.Content.Packing;

/// <summary>What a verification found.</summary>
public sealed record VerifyReport(IReadOnlyList<ContentError> Errors, int StagesChecked, int FilesChecked)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Checks a packed content folder the way the game will use it: every file the catalogue names exists and
/// has the MD5 the catalogue (or its content name) gives, every encrypted file decrypts under its name,
/// every chart parses and follows the chart rules, every image decodes and every bundle opens.
/// </summary>
public static class CatalogueVerifier
{
    public static VerifyReport Verify(string contentFolder)
    {
        // Without a parsed catalogue there is nothing to walk, so either failure below returns at
        // once with both counts at zero.
        var catalogueFile = Path.Combine(contentFolder, CatalogueDocument.FileName);
        CatalogueDocument catalogue;
        try
        {
            catalogue = CatalogueDocument.Parse(ContentFiles.ReadAllBytes(contentFolder, catalogueFile, ContentLimits.MaxFileBytes), catalogueFile);
        }
        catch (ContentException ex)
        {
            return new VerifyReport(ex.Errors, 0, 0);
        }
        catch (IOException ex)
        {
            return new VerifyReport([new ContentError(catalogueFile, "", $"cannot read: {ex.Message}")], 0, 0);
        }

        // One Run serves the whole catalogue, so a sid repeated in two different items, or in an
        // item and a nested entry, is still caught.
        var run = new Run(contentFolder, catalogueFile);
        run.CheckFilters(catalogue.Filters);
        for (var i = 0; i < catalogue.Items.Count; i++)
        {
            run.CheckEntry(catalogue.Items[i], $"items[{i}]");
        }

        // The file count is of distinct names, not references: two stages that share one cover add
        // 1, not 2.
        return new VerifyReport(run.Errors, run.Stages, run.Files.Count);
    }

    private sealed class Run(string folder, string catalogueFile)
    {
        /// <summary>
        /// Compared ordinally, so sids that differ only in case count as different. Only
        /// well-formed sids are added.
        /// </summary>
        private readonly HashSet<string> sids = new(StringComparer.Ordinal);

        public List<ContentError> Errors { get; } = [];

        /// <summary>
        /// Filled by PackedFile before the contents are examined, so a file that later turns out
        /// damaged is still counted as checked.
        /// </summary>
        public HashSet<string> Files { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Counts entries that are not null, nested ones included, even when their stage is
        /// missing.
        /// </summary>
        public int Stages { get; private set; }

        public void CheckFilters(List<FilterModel> filters)
        {
            // Local to the filters, so a filter may share its id with a stage's sid without an
            // error.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < filters.Count; i++)
            {
                // A null filter, a null id and an empty id all fail this one pattern and get the
                // same message. Only a usable id reaches the uniqueness test.
                if (filters[i]?.ID is not { Length: > 0 } id)
                {
                    Fail($"filters[{i}].id", "missing or empty");
                }
                else if (!ids.Add(id))
                {
                    Fail($"filters[{i}].id", $"\"{id}\" is not unique");
                }
            }
        }

        /// <summary>
        /// Calls itself for nested entries, extending the path each time, so an error deep down
        /// reads like "items[0].more[1].stage.sid".
        /// </summary>
        public void CheckEntry(StageInfoModel entry, string at)
        {
            // A JSON array can hold null whatever the element type says, so this is tested before
            // any member is touched.
            if (entry is null)
            {
                Fail(at, "is null");
                return;
            }

            Stages++;
            if (entry.Restriction is null)
            {
                Fail($"{at}.restriction", "missing: every entry needs its lock state");
            }

            if (entry.Model is not { } stage)
            {
                Fail($"{at}.stage", "missing");
            }
            else
            {
                CheckStage(stage, $"{at}.stage");
            }

            // A missing list gives a bound of zero, so the body runs only when the list exists and
            // the "!" holds.
            for (var i = 0; i < (entry.MoreStageModels?.Count ?? 0); i++)
            {
                CheckEntry(entry.MoreStageModels![i], $"{at}.more[{i}]");
            }
        }

        private void CheckStage(StageModel stage, string at)
        {
            // A malformed sid is reported for its form alone and not remembered, so two stages
            // with the same bad sid give two format errors and no duplicate error.
            if (!StageDocumentRules.IsValidSid(stage.Sid))
            {
                Fail($"{at}.sid", $"\"{stage.Sid}\" is not a sid");
            }
            else if (!sids.Add(stage.Sid!))
            {
                Fail($"{at}.sid", $"\"{stage.Sid}\" is not unique");
            }

            // The song first: its decoded length bounds the chart, as it does when packing.
            int? songLengthMs = null;
            // Located has already reported whatever made it return null, so a song that is missing
            // or has the wrong stored MD5 is skipped here without a second error.
            if (Located(stage.BeatmapData, $"{at}.beatmap_data", ContentFileNames.AudioExtension, required: true) is { } audio)
            {
                songLengthMs = CheckAudio(audio.Path, audio.Name, $"{at}.beatmap_data");
            }

            // Runs even when the song failed; the length is then null and the chart is checked
            // without it.
            if (Located(stage.Beatmap, $"{at}.beatmap", ContentFileNames.BeatmapExtension, required: true) is { } beatmap)
            {
                CheckBeatmap(beatmap.Path, beatmap.Name, $"{at}.beatmap", songLengthMs);
            }

            // Skipped when the song length is unknown. The cast to long keeps the sum from
            // overflowing for a length near int.MaxValue, and a duration of exactly length plus
            // margin passes.
            if (songLengthMs is { } length && stage.Duration > (long)length + ChartRules.SongEndMarginMs)
            {
                Fail($"{at}.duration", $"{stage.Duration} ms reaches past the end of the song ({length} ms) by more than {ChartRules.SongEndMarginMs} ms");
            }

            // Only the main cover must exist; a stage without progress icons, or with just one of
            // the two, gives no error.
            CheckCover(stage.Cover, $"{at}.cover", required: true);
            CheckCover(stage.ProgressIcon?.Light, $"{at}.progress_icon.light", required: false);
            CheckCover(stage.ProgressIcon?.Dark, $"{at}.progress_icon.dark", required: false);

            if (stage.GameConfig is { } config)
            {
                CheckBundle(config.NormalAsset, $"{at}.game_config.asset");
                CheckBundle(config.VSAsset, $"{at}.game_config.vs_asset");
                CheckBundle(config.VSEndAsset, $"{at}.game_config.vs_end_asset");
            }

            // A video is a bare URL with no MD5 beside it, so its only digest check is against its
            // own name.
            if (!string.IsNullOrEmpty(stage.VideoURLTemp) && PackedFile(stage.VideoURLTemp, $"{at}.yurl") is { } video)
            {
                // Streamed: a video may be far larger than any other file.
                using var stream = ContentFiles.OpenRead(folder, video.Path, ContentLimits.MaxFileBytes);
                // A file shorter than 12 bytes does not throw: one of 5 bytes gives read = 5, and
                // the probe below sees just those 5 rather than the zero padding.
                var head = new byte[12];
                var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                // Rewinds after the head was read; otherwise the MD5 would leave out the first
                // bytes and not match the name.
                stream.Position = 0;
                CheckNameDigest(video.Name, MD5Helper.GetMD5Hash(stream), $"{at}.yurl");
                if (VideoProbe.Check(head.AsSpan(0, read)) is { } error)
                {
                    Fail($"{at}.yurl", $"{Rel(video.Name)} {error}");
                }
            }
        }

        private void CheckBeatmap(string path, string name, string at, int? songLengthMs)
        {
            byte[] plain;
            try
            {
                // The file name goes in with the bytes because the key is made from it.
                plain = StageFileCipher.Decrypt(name, ContentFiles.ReadAllBytes(folder, path, ContentLimits.MaxFileBytes));
            }
            catch (CryptographicException ex)
            {
                Fail($"{at}.url", $"{Rel(name)} does not decrypt under its name: {ex.Message}");
                return;
            }

            // Encrypted files are named by their plain bytes, while Located compared the stored
            // bytes, so this is a second, separate check. A mismatch does not stop the parse, so
            // chart errors are reported in the same run.
            CheckNameDigest(name, MD5Helper.GetMD5Hash(plain), $"{at}.url", ofPlainBytes: true);
            try
            {
                var chart = ContentJson.Deserialize<ChartDocument>(plain, Rel(name) + " (decrypted)");
                Errors.AddRange(ChartRules.Check(chart, Rel(name) + " (decrypted)", songLengthMs));
            }
            catch (ContentException ex)
            {
                Errors.AddRange(ex.Errors);
            }
        }

        /// <summary>Decrypts and fully decodes the song, as the packer did; its length in ms, or null when it does not decode.</summary>
        private int? CheckAudio(string path, string name, string at)
        {
            // The decrypted song is held in memory because it is gone through more than once: for
            // its digest, its first bytes and then the decoder.
            using var plain = new MemoryStream();
            try
            {
                using var input = ContentFiles.OpenRead(folder, path, ContentLimits.MaxFileBytes);
                StageFileCipher.Decrypt(name, input, plain);
            }
            catch (CryptographicException ex)
            {
                Fail($"{at}.url", $"{Rel(name)} does not decrypt under its name: {ex.Message}");
                return null;
            }

            // GetBuffer avoids a copy but returns the whole allocation, which can be longer than
            // the data. Without the slice to Length, unused bytes at the end would enter the MD5.
            var bytes = plain.GetBuffer().AsSpan(0, (int)plain.Length);
            CheckNameDigest(name, MD5Helper.GetMD5Hash(bytes), $"{at}.url", ofPlainBytes: true);
            if (AudioExtensionOf(bytes) is not { } extension)
            {
                Fail($"{at}.url", $"{Rel(name)} decrypts to something that is not MPEG, Ogg or WAV audio");
                return null;
            }

            // Decrypting left the position at the end, where the probe would find nothing to read.
            plain.Position = 0;
            var (info, error) = AudioProbe.Probe(plain, extension);
            if (error is not null)
            {
                Fail($"{at}.url", $"{Rel(name)} decrypts to a song that {error}");
            }

            // Depends on info alone, not on whether an error was reported; a null here turns off
            // the length limits for chart and duration.
            return info?.LengthMs;
        }

        private void CheckCover(CoverModel? cover, string at, bool required)
        {
            // A missing cover and a cover without a URL are treated alike, and are an error only
            // when the cover is required.
            if (cover?.URL() is not { } url)
            {
                if (required)
                {
                    Fail($"{at}.urls", "missing: no image URL");
                }

                return;
            }

            // Goes through the whole list, not just the URL picked above, and a bad one does not
            // keep the rest from being checked.
            for (var i = 0; i < cover.Urls!.Count; i++)
            {
                if (PackedFile(cover.Urls[i], $"{at}.urls[{i}]") is not { } image)
                {
                    continue;
                }

                var bytes = ContentFiles.ReadAllBytes(folder, image.Path, ContentLimits.MaxFileBytes);
                CheckNameDigest(image.Name, MD5Helper.GetMD5Hash(bytes), $"{at}.urls[{i}]");
                var (_, _, error) = ImageProbe.Probe(bytes, Path.GetExtension(image.Name));
                if (error is not null)
                {
                    Fail($"{at}.urls[{i}]", $"{Rel(image.Name)} {error}");
                }
            }
        }

        /// <summary>
        /// Bundles are optional, so a null location or empty URL passes silently. Errors from the
        /// bundle code are added as they stand, while damage found by the archive reader is
        /// reported at the catalogue field.
        /// </summary>
        private void CheckBundle(RemoteLocationModel? location, string at)
        {
            if (Located(location, at, ContentFileNames.BundleExtension, required: false) is not { } bundle)
            {
                return;
            }

            try
            {
                using var file = OpenBundle(bundle.Path);
                foreach (var entry in file.EntryNames)
                {
                    // Reading every entry to its end makes the archive check each entry's checksum.
                    using var stream = file.OpenEntry(entry);
                    stream.CopyTo(Stream.Null);
                }
            }
            catch (ContentException ex)
            {
                Errors.AddRange(ex.Errors);
            }
            catch (InvalidDataException ex)
            {
                Fail(at, $"{Rel(bundle.Name)} is damaged: {ex.Message}");
            }
        }

        /// <summary>
        /// This method owns the stream until Open succeeds and closes it on any exception. After
        /// that it is left to the returned BundleFile, which the caller disposes.
        /// </summary>
        private BundleFile OpenBundle(string path)
        {
            var stream = ContentFiles.OpenRead(folder, path, ContentLimits.MaxFileBytes);
            try
            {
                return BundleFile.Open(stream, path);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }

        /// <summary>A download location that names a packed file whose bytes have the MD5 the catalogue gives.</summary>
        private (string Path, string Name)? Located(RemoteLocationModel? location, string at, string extension, bool required)
        {
            // The tests run from cheap to costly and stop at the first failure, so one location
            // yields at most one error here, and a caller gets a file only when its stored bytes
            // match the catalogue.
            if (location is null || string.IsNullOrEmpty(location.URLStr))
            {
                if (required)
                {
                    Fail($"{at}.url", "missing");
                }

                return null;
            }

            if (PackedFile(location.URLStr, $"{at}.url") is not { } file)
            {
                return null;
            }

            // Extension lower-cases its result, so "abc.BPM" is accepted where "bpm" is expected.
            if (ContentFileNames.Extension(file.Name) != extension)
            {
                Fail($"{at}.url", $"{Rel(file.Name)} should have the extension \".{extension}\"");
                return null;
            }

            if (!MD5Helper.IsDigest(location.MD5))
            {
                Fail($"{at}.md5", $"\"{location.MD5}\" is not 32 lower-case hexadecimal digits");
                return null;
            }

            string actual;
            // The block closes the stream before returning, as callers open the same file again.
            using (var stream = ContentFiles.OpenRead(folder, file.Path, ContentLimits.MaxFileBytes))
            {
                actual = MD5Helper.GetMD5Hash(stream);
            }

            if (actual != location.MD5)
            {
                Fail($"{at}.md5", $"{Rel(file.Name)} has MD5 {actual}, the catalogue says {location.MD5}");
                return null;
            }

            return file;
        }

        /// <summary>
        /// Turns a catalogue URL into a path under the files folder, or reports why it cannot and
        /// returns null.
        /// </summary>
        private (string Path, string Name)? PackedFile(string url, string at)
        {
            if (ContentUrls.FileNameOf(url) is not { } name)
            {
                Fail(at, $"\"{url}\" is not a packed file (expected \"{ContentUrls.FilesFolder}/<name>\")");
                return null;
            }

            var path = Path.Combine(folder, ContentUrls.FilesFolder, name);
            // Comes before the size test because FileInfo.Length throws for a file that does not
            // exist.
            if (ContentFiles.Problem(folder, path) is { } problem)
            {
                Fail(at, $"{Rel(name)} {problem}");
                return null;
            }

            var length = new FileInfo(path).Length;
            // A file of exactly the limit is accepted.
            if (length > ContentLimits.MaxFileBytes)
            {
                Fail(at, $"{Rel(name)} is {length} bytes, larger than the {ContentLimits.MaxFileBytes} bytes the game downloads");
                return null;
            }

            Files.Add(name);
            return (path, name);
        }

        /// <summary>
        /// A name whose stem is not a digest passes unchecked. The ofPlainBytes flag changes only
        /// the wording of the message; the caller decides which bytes were hashed.
        /// </summary>
        private void CheckNameDigest(string name, string actual, string at, bool ofPlainBytes = false)
        {
            if (ContentFileNames.DigestOf(name) is { } expected && expected != actual)
            {
                var what = ofPlainBytes ? "decrypted content" : "content";
                Fail(at, $"{Rel(name)} is named after MD5 {expected} but its {what} has MD5 {actual}");
            }
        }

        /// <summary>The song type its first bytes show (the packed name no longer carries it), or null.</summary>
        private static string? AudioExtensionOf(ReadOnlySpan<byte> head) =>
            head.StartsWith("OggS"u8) ? ".ogg"
            : head.StartsWith("RIFF"u8) ? ".wav"
            : head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) ? ".mp3"
            : null;

        /// <summary>
        /// Names the catalogue as the source and puts the place inside it in the field; the file
        /// concerned appears in the message.
        /// </summary>
        private void Fail(string field, string message) => Errors.Add(new ContentError(catalogueFile, field, message));

        private static string Rel(string name) => ContentUrls.ForFile(name);
    }
}
