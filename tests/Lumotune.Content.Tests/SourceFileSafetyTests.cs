/*
 * Feeds damaged stage folders to StagePacker and damaged packed folders to CatalogueVerifier, and
 * expects both to report the damage. The pack tests write a valid stage with StageFixture, spoil
 * one thing in it through Break and expect a ContentException. The verify tests pack a valid stage
 * first and spoil the output afterwards, because the verifier returns its errors in a report
 * instead of throwing. The fault texts tie the theory tables to the switch statements, so a row
 * and its case label have to be changed together. Tests share no state: each makes its own
 * TempFolder.
 */
using System.Text.Json.Nodes;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Packing;
using Mono.Unix.Native;

namespace Lumotune.Content.Tests;

/// <summary>
/// Stage sources and packed folders come from outside: nothing in them may reach past the folder (links),
/// hang the reader (FIFOs, devices) or be larger than the game reads. Each refusal names the file.
/// </summary>
public sealed class SourceFileSafetyTests
{
    /// <summary>What breaks the stage folder "bad", the file the error must name (relative to it) and words of the message.</summary>
    public static TheoryData<string, string, string> UnsafeSources => new()
    {
        { "song is a link to a file outside", "song.mp3", "symbolic link" },
        { "chart is a link to /dev/zero", "chart.json", "symbolic link" },
        { "cover is a link", "cover.png", "symbolic link" },
        { "stage.json is a link", "stage.json", "symbolic link" },
        { "video is a link", "video.mp4", "symbolic link" },
        { "bundle folder is a link", "bundle", "symbolic link" },
        { "bundle file is a link", "bundle/art/bf_a.png", "symbolic link" },
        { "bundle sub-folder is a link", "bundle/art/bf_a.png", "symbolic link" },
        { "bundle manifest is a link", "bundle/manifest.json", "symbolic link" },
        { "chart is a FIFO", "chart.json", "not a regular file" },
        { "video is a FIFO", "video.mp4", "not a regular file" },
        { "bundle file is a FIFO", "bundle/art/bg_a.png", "not a regular file" },
        { "chart over the cap", "chart.json", "larger than" },
        { "video of 2 GB", "video.mp4", "larger than" },
        { "stage.json over the cap", "stage.json", "larger than" },
        { "bundle file over the cap", "bundle/bg_a.mp4", "larger than" },
        { "total_time far past the song", "chart.json", "past the end of the song" },
        { "duration far past the song", "stage.json", "past the end of the song" },
    };

    /// <summary>
    /// The expected file is compared as a full path inside the stage folder. For a linked "bundle"
    /// the error names the link itself, but for a linked "bundle/art" it names bf_a.png, the file
    /// that would be reached through the link.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsafeSources))]
    public void Unsafe_stage_sources_are_refused_naming_the_file_and_nothing_is_written(string fault, string file, string words)
    {
        using var temp = new TempFolder();
        // Has to exist before Break runs, because the linked song points at it.
        File.WriteAllText(temp["secret.txt"], "outside the stage folder");
        var bad = StageFixture.Write(temp["src"], "bad");
        Break(temp, bad, fault);

        var error = Assert.Throws<ContentException>(() => StagePacker.Pack([bad], temp["out"]));

        // File and words must belong to the same error; further errors beside it are accepted.
        Assert.Contains(error.Errors, e => e.File == Path.Combine(bad, file) && e.Message.Contains(words, StringComparison.Ordinal));
        // The output folder did not exist before the call, so finding none now shows that a
        // refused pack does not even create it.
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Fact]
    public void A_linked_stage_folder_inside_a_library_folder_is_refused()
    {
        using var temp = new TempFolder();
        StageFixture.Write(temp["lib"], "good");
        // "up" points back at the library's parent: following it would pack whatever lies there.
        File.CreateSymbolicLink(temp["lib/up"], "..");
        // Gives the link a valid stage to lead to. Without it, a packer that followed the link
        // might find nothing to pack and the test would say less.
        StageFixture.Write(temp.Path, "outside");

        var error = Assert.Throws<ContentException>(() => StagePacker.Pack([temp["lib"]], temp["out"]));

        Assert.Contains(error.Errors, e => e.File == temp["lib/up"] && e.Message.Contains("symbolic link", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the accepted side of the limit: song length plus margin exactly. Break sets
    /// total_time one millisecond higher and expects a refusal, so the two tests together fix where
    /// the limit lies.
    /// </summary>
    [Fact]
    public void A_total_time_within_the_margin_past_the_song_still_packs()
    {
        using var temp = new TempFolder();
        var stage = StageFixture.Write(temp["src"], "tail", chart: c => c["total_time"] = SongLengthMs() + Charts.ChartRules.SongEndMarginMs);

        StagePacker.Pack([stage], temp["out"]);

        // Packing alone is not enough here: the verifier has to draw the line at the same place,
        // or it would reject what the packer has just written.
        Assert.True(CatalogueVerifier.Verify(temp["out"]).Ok);
    }

    /// <summary>What replaces a packed file (or the catalogue, or files/) and the words verify must report.</summary>
    public static TheoryData<string, string> UnsafePackedFolders => new()
    {
        { "cover is a link", "symbolic link" },
        { "files folder is a link", "symbolic link" },
        { "catalogue is a link", "symbolic link" },
        { "song is a FIFO", "not a regular file" },
        { "video over the cap", "larger than" },
        { "bundle entry with a wrong CRC-32", "CRC-32" },
        { "bundle entry inflating past its stated size", "CRC-32" },
        { "bundle entry stating a size over the cap", "larger than" },
    };

    /// <summary>
    /// Damage is done after packing, so the folder is valid except for the one fault. What is
    /// checked is the words of the message, not which file or field is named.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsafePackedFolders))]
    public void Verify_refuses_links_special_files_and_oversize_files_in_a_packed_folder(string fault, string words)
    {
        using var temp = new TempFolder();
        var result = StagePacker.Pack([StageFixture.Write(temp["src"], "tone1")], temp["out"]);
        // Packed files are named after digests, so the test takes their paths from the returned
        // catalogue instead of spelling them out.
        var stage = result.Catalogue.Items[0].Model!;
        // URLs in the catalogue are relative to the packed folder, for example
        // "files/<digest>.bundle", so joining them to it gives the file on disk.
        string Packed(string url) => Path.Combine(temp["out"], url);
        switch (fault)
        {
            case "cover is a link":
                MoveAndLink(Packed(stage.Cover!.URL()!), temp["elsewhere.png"]);
                break;
            case "files folder is a link":
                MoveAndLink(temp["out/files"], temp["elsewhere"]);
                break;
            case "catalogue is a link":
                MoveAndLink(temp["out/catalogue.json"], temp["elsewhere.json"]);
                break;
            case "song is a FIFO":
                // The packed song has to go first, since mkfifo fails on a path that already
                // exists.
                File.Delete(Packed(stage.BeatmapData!.URLStr!));
                MakeFifo(Packed(stage.BeatmapData!.URLStr!));
                break;
            case "video over the cap":
                // The block closes the stream before Verify runs; OpenWrite opens the file without
                // sharing, so a handle still open could make the verifier fail for the wrong
                // reason.
                using (var video = File.OpenWrite(Packed(stage.VideoURLTemp!)))
                {
                    video.SetLength(ContentLimits.MaxFileBytes + 1);
                }

                break;
            default:
                // Translates the table's wording into the wording BundleFileTests.Damage expects.
                // The last arm takes whatever is left, so a new row that is not about a bundle
                // needs its own case above or it ends up here as the size fault.
                var damage = fault switch
                {
                    "bundle entry with a wrong CRC-32" => "CRC-32 does not match",
                    "bundle entry inflating past its stated size" => "inflates past its stated size",
                    _ => "states a size over the cap",
                };
                ReplaceBundle(temp["out"], stage.GameConfig!.NormalAsset!.URLStr!, bytes => BundleFileTests.Damage(bytes, "bf_a.anim.json", damage));
                break;
        }

        var report = CatalogueVerifier.Verify(temp["out"]);

        Assert.Contains(report.Errors, e => e.Message.Contains(words, StringComparison.Ordinal));
    }

    /// <summary>
    /// The two lengths live in different places: total_time sits inside the encrypted chart,
    /// duration in the plain text of the catalogue. Hence the two ways of planting the same excess
    /// of one millisecond over the limit.
    /// </summary>
    [Theory]
    [InlineData("total_time")]
    [InlineData("duration")]
    public void Verify_refuses_a_length_far_past_the_song_as_pack_does(string field)
    {
        using var temp = new TempFolder();
        var result = StagePacker.Pack([StageFixture.Write(temp["src"], "tone1")], temp["out"]);
        var stage = result.Catalogue.Items[0].Model!;
        var tooLong = SongLengthMs() + Charts.ChartRules.SongEndMarginMs + 1;
        var catalogueFile = temp["out/catalogue.json"];
        if (field == "total_time")
        {
            // Changing the chart takes a consistent new file, otherwise the verifier could stop at
            // a digest or decryption error and not reach the length. The name, the encryption and
            // the catalogue entry are therefore all redone in that order.
            var chart = StageFixture.ChartJson();
            chart["total_time"] = tooLong;
            var plain = System.Text.Encoding.UTF8.GetBytes(chart.ToJsonString());
            // The name is the MD5 of the plain chart, while the catalogue's MD5 field holds that
            // of the encrypted bytes; that is why the digest is computed twice from different
            // data.
            var name = $"{Crypto.MD5Helper.GetMD5Hash(plain)}.bpm";
            // The cipher takes its key from the file name, so the name passed here must be the one
            // the file is stored under.
            var encrypted = Crypto.StageFileCipher.Encrypt(name, plain);
            File.WriteAllBytes(temp[$"out/files/{name}"], encrypted);
            // Replacing text, not parsing and writing JSON, leaves everything else in the
            // catalogue as packed.
            var text = File.ReadAllText(catalogueFile)
                .Replace(stage.Beatmap!.URLStr!, $"files/{name}", StringComparison.Ordinal)
                .Replace(stage.Beatmap.MD5!, Crypto.MD5Helper.GetMD5Hash(encrypted), StringComparison.Ordinal);
            File.WriteAllText(catalogueFile, text);
        }
        else
        {
            var catalogue = JsonNode.Parse(File.ReadAllText(catalogueFile))!;
            catalogue["items"]![0]!["stage"]!["duration"] = tooLong;
            File.WriteAllText(catalogueFile, catalogue.ToJsonString());
        }

        var report = CatalogueVerifier.Verify(temp["out"]);

        // The field is matched by its ending, so the path in front of it inside the catalogue does
        // not matter.
        Assert.Contains(report.Errors, e => e.Field.EndsWith(field, StringComparison.Ordinal) && e.Message.Contains("past the end of the song", StringComparison.Ordinal));
    }

    /// <summary>
    /// Puts a changed bundle in place under its own content name and points the catalogue at it, so that
    /// only the bundle's inside is wrong.
    /// </summary>
    private static void ReplaceBundle(string folder, string url, Func<byte[], byte[]> change)
    {
        var old = Path.Combine(folder, url);
        var bytes = change(File.ReadAllBytes(old));
        var digest = Crypto.MD5Helper.GetMD5Hash(bytes);
        // The digest of the changed bytes becomes the name, so that the name still agrees with the
        // content.
        var newUrl = $"files/{digest}.bundle";
        File.Delete(old);
        File.WriteAllBytes(Path.Combine(folder, newUrl), bytes);
        var catalogue = File.ReadAllText(Path.Combine(folder, CatalogueDocument.FileName));
        // The file name without its extension is the old digest. Bundles are stored unencrypted,
        // so name and content share one digest and a single replacement updates the URL and any
        // digest field together; the encrypted chart above needs two.
        var oldDigest = Path.GetFileNameWithoutExtension(url);
        File.WriteAllText(Path.Combine(folder, CatalogueDocument.FileName), catalogue.Replace(oldDigest, digest, StringComparison.Ordinal));
    }

    /// <summary>
    /// Applies one fault to a valid stage folder in place. Link targets made here are moved into
    /// the temp folder beside the sources, outside the stage. An unknown fault throws, so a
    /// mistyped table row fails instead of testing an undamaged stage.
    /// </summary>
    private static void Break(TempFolder temp, string bad, string fault)
    {
        string In(string name) => Path.Combine(bad, name);
        switch (fault)
        {
            case "song is a link to a file outside":
                File.Delete(In("song.mp3"));
                File.CreateSymbolicLink(In("song.mp3"), temp["secret.txt"]);
                break;
            case "chart is a link to /dev/zero":
                File.Delete(In("chart.json"));
                // Reading /dev/zero does not end, so a packer that followed the link without a
                // limit would hang or run out of memory instead of reporting an error.
                File.CreateSymbolicLink(In("chart.json"), "/dev/zero");
                break;
            case "cover is a link":
                // Moving the real cover keeps the content behind the link valid, which leaves the
                // link as the sole reason to refuse. The other MoveAndLink cases work the same
                // way.
                MoveAndLink(In("cover.png"), temp["cover-outside.png"]);
                break;
            case "stage.json is a link":
                MoveAndLink(In("stage.json"), temp["stage-outside.json"]);
                break;
            case "video is a link":
                MoveAndLink(In("video.mp4"), temp["video-outside.mp4"]);
                break;
            case "bundle folder is a link":
                MoveAndLink(In("bundle"), temp["bundle-outside"]);
                break;
            case "bundle file is a link":
                MoveAndLink(In("bundle/art/bf_a.png"), temp["bf-outside.png"]);
                break;
            case "bundle sub-folder is a link":
                MoveAndLink(In("bundle/art"), temp["art-outside"]);
                break;
            case "bundle manifest is a link":
                MoveAndLink(In("bundle/manifest.json"), temp["manifest-outside.json"]);
                break;
            case "chart is a FIFO":
                File.Delete(In("chart.json"));
                // Opening a FIFO for reading blocks until someone writes to it. The type has to be
                // checked before the file is opened, or this case hangs.
                MakeFifo(In("chart.json"));
                break;
            case "video is a FIFO":
                File.Delete(In("video.mp4"));
                MakeFifo(In("video.mp4"));
                break;
            case "bundle file is a FIFO":
                File.Delete(In("bundle/art/bg_a.png"));
                MakeFifo(In("bundle/art/bg_a.png"));
                break;
            case "chart over the cap":
                // One byte over the limit. The chart is encrypted when packed, so the limit that
                // applies is the one for plain bytes to encrypt.
                Grow(In("chart.json"), ContentLimits.MaxPlainBytesToEncrypt + 1);
                break;
            case "video of 2 GB":
                // 2L << 30 is 2,147,483,648, one more than an int can hold. The L matters: as an
                // int the shift would wrap to a negative number and SetLength would throw.
                Grow(In("video.mp4"), 2L << 30);
                break;
            case "stage.json over the cap":
                Grow(In("stage.json"), ContentLimits.MaxDocumentBytes + 1);
                break;
            case "bundle file over the cap":
                Grow(In("bundle/bg_a.mp4"), ContentLimits.MaxFileBytes + 1);
                break;
            case "total_time far past the song":
                var chart = JsonNode.Parse(File.ReadAllText(In("chart.json")))!;
                // One millisecond past the largest total_time that still packs.
                chart["total_time"] = SongLengthMs() + Charts.ChartRules.SongEndMarginMs + 1;
                File.WriteAllText(In("chart.json"), chart.ToJsonString());
                break;
            case "duration far past the song":
                var stage = JsonNode.Parse(File.ReadAllText(In("stage.json")))!;
                // An hour in milliseconds, far longer than the fixture song. StageFixture writes
                // no duration, so this adds the field rather than changing it.
                stage["stage"]!["duration"] = 3_600_000;
                File.WriteAllText(In("stage.json"), stage.ToJsonString());
                break;
            default:
                throw new ArgumentException(fault);
        }
    }

    /// <summary>
    /// Measures the tone.mp3 that StageFixture copies into its stages, so the limits in these tests
    /// follow the fixture if it is replaced.
    /// </summary>
    private static int SongLengthMs() => Media.AudioProbe.Probe(StageFixture.FixturePath("tone.mp3")).Info!.LengthMs;

    /// <summary>Moves the real thing away and leaves a link to it under its old name.</summary>
    private static void MoveAndLink(string path, string movedTo)
    {
        // Files and folders need different calls to move and to link. The target must not exist
        // yet, and should be a full path, because a relative link target is resolved from the
        // folder that holds the link.
        if (Directory.Exists(path))
        {
            Directory.Move(path, movedTo);
            Directory.CreateSymbolicLink(path, movedTo);
        }
        else
        {
            File.Move(path, movedTo);
            File.CreateSymbolicLink(path, movedTo);
        }
    }

    /// <summary>
    /// mkfifo signals failure by its return value and not by an exception. The assertion keeps a
    /// failed setup from passing as a test of the packer.
    /// </summary>
    private static void MakeFifo(string path) =>
        Assert.Equal(0, Syscall.mkfifo(path, FilePermissions.S_IRUSR | FilePermissions.S_IWUSR));

    /// <summary>A sparse file of the given length: costs no disk, reads as zeros after its real start.</summary>
    private static void Grow(string path, long length)
    {
        // OpenWrite does not truncate, so the old content stays at the start and SetLength just
        // extends the file.
        using var stream = File.OpenWrite(path);
        stream.SetLength(length);
    }
}
