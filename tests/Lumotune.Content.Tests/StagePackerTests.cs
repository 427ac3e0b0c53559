/*
 * Runs StagePacker from source folders to packed output and checks both what it writes and what it
 * refuses. The success tests read the result back through the catalogue, DecryptorUtils,
 * BundleFile and CatalogueVerifier. The failure tests take rows of fault, file, field and words,
 * make the faulty source with Break or an inline switch, and look for a matching error in the
 * ContentException. They also check that a refused pack leaves earlier output as it was, or
 * creates no output at all. The expected field paths count on the order of entries in
 * StageFixture.
 */
using System.Text.Json.Nodes;
using Lumotune.Content.Bundles;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Content.Packing;

namespace Lumotune.Content.Tests;

public sealed class StagePackerTests
{
    [Fact]
    public void Packed_files_decrypt_to_the_original_bytes()
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");

        var result = StagePacker.Pack([source], temp["out"]);

        var stage = result.Catalogue.Items.Single().Model!;
        // The bare file name is kept because it is needed again as the key for decrypting.
        var beatmapName = ContentUrls.FileNameOf(stage.Beatmap!.URLStr!)!;
        var beatmapFile = Path.Combine(temp["out"], stage.Beatmap.URLStr!);
        var encrypted = File.ReadAllBytes(beatmapFile);
        // The catalogue's MD5 is that of the encrypted file, so a download can be checked before
        // it is decrypted.
        Assert.Equal(stage.Beatmap.MD5, MD5Helper.GetMD5Hash(encrypted));
        // Compared byte for byte with the source, so the packer may not reformat the chart on its
        // way through.
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "chart.json")), DecryptorUtils.Decryptor(beatmapName, encrypted));
        Assert.EndsWith(".bpm", beatmapName);

        var audioName = ContentUrls.FileNameOf(stage.BeatmapData!.URLStr!)!;
        var audioFile = Path.Combine(temp["out"], stage.BeatmapData.URLStr!);
        // Name and path are passed separately: the name gives the key, the path says where the
        // data lies.
        DecryptorUtils.DecryptorFile(audioName, audioFile, temp["song.mp3"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "song.mp3")), File.ReadAllBytes(temp["song.mp3"]));
        Assert.Equal(stage.BeatmapData.MD5, MD5Helper.GetMD5HashFromFile(audioFile));
        Assert.EndsWith(".bpmd", audioName);

        // The cover is stored unencrypted, hence the direct comparison without a decryption step.
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "cover.png")), File.ReadAllBytes(Path.Combine(temp["out"], stage.Cover!.URL()!)));
        Assert.Equal((16, 16), (stage.Cover.Width, stage.Cover.Height));
        // The extension follows the source file, here progress_dark.jpg, while the light icon is a
        // PNG.
        Assert.EndsWith(".jpg", stage.ProgressIcon!.Dark!.URL());
        Assert.EndsWith(".mp4", stage.VideoURLTemp);
        // Follows from unlock_status false in the fixture. A stage without a restriction comes out
        // unlocked, as the grouping test shows.
        Assert.False(result.Catalogue.Items[0].Restriction!.IsUnlocked);
    }

    [Fact]
    public void Bundles_hold_the_manifest_and_only_the_files_it_names()
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");

        var result = StagePacker.Pack([source], temp["out"]);

        var asset = result.Catalogue.Items[0].Model!.GameConfig!.NormalAsset!;
        using var bundle = BundleFile.Open(Path.Combine(temp["out"], asset.URLStr!));
        // The fixture also puts notes.txt into the bundle folder. Its absence from this list shows
        // that the manifest, not the folder listing, decides what is packed.
        Assert.Equal(["art/bf_a.png", "art/bg_a.png", "bf_a.anim.json", "bg_a.mp4", "manifest.json"], bundle.EntryNames.Order(StringComparer.Ordinal));
        // Read by asset name, which the manifest maps to bg_a.mp4.
        Assert.Equal(StageFixture.FakeMp4(), bundle.ReadAssetFile("bg_a_video"));
        Assert.Equal(["bf_a"], result.Catalogue.Items[0].Model!.GameConfig!.BfList!);
    }

    /// <summary>
    /// Packs the same sources into two folders and compares the results. Anything that differs
    /// between runs, such as a time stamp or an unstable order, would fail here if it reached an
    /// output file.
    /// </summary>
    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        using var temp = new TempFolder();
        var sources = new[] { StageFixture.Write(temp["src"], "tone1"), StageFixture.Write(temp["src"], "tone2", s => s["stage"]!["title"] = "Other") };

        StagePacker.Pack(sources, temp["a"]);
        StagePacker.Pack(sources, temp["b"]);

        var filesA = Directory.GetFiles(temp["a"], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp["a"], f)).Order().ToList();
        var filesB = Directory.GetFiles(temp["b"], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp["b"], f)).Order().ToList();
        // Comparing the lists of names first means the loop below can walk one folder without
        // missing a file that exists just in the other.
        Assert.Equal(filesA, filesB);
        foreach (var file in filesA)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(temp["a"], file)), File.ReadAllBytes(Path.Combine(temp["b"], file)));
        }
    }

    /// <summary>
    /// The four sources form the chain a_top, b_inner, c_innermost, plus d_alone outside it. "more"
    /// holds the sids of the grouped stages, and a grouped stage moves under its parent instead of
    /// being listed twice.
    /// </summary>
    [Fact]
    public void Grouped_stages_nest_under_more_and_leave_the_top_level()
    {
        using var temp = new TempFolder();
        StageFixture.Write(temp["lib"], "a_top", s => s["more"] = new JsonArray("b_inner"));
        StageFixture.Write(temp["lib"], "b_inner", s => s["more"] = new JsonArray("c_innermost"));
        StageFixture.Write(temp["lib"], "c_innermost");
        StageFixture.Write(temp["lib"], "d_alone", s => s.Remove("restriction"));
        // Filters belong to the library folder, so the file lies beside the stage folders and not
        // in one of them.
        File.WriteAllText(temp["lib/filters.json"], """[{ "id": "g1", "type": 1, "title": "Genre one", "genre": 1 }]""");

        var catalogue = StagePacker.Pack([temp["lib"]], temp["out"]).Catalogue;

        Assert.Equal(["a_top", "d_alone"], catalogue.Items.Select(i => i.Model!.Sid));
        var inner = Assert.Single(catalogue.Items[0].MoreStageModels!);
        Assert.Equal("b_inner", inner.Model!.Sid);
        Assert.Equal("c_innermost", Assert.Single(inner.MoreStageModels!).Model!.Sid);
        // d_alone was written without its restriction object, which counts as unlocked.
        Assert.True(catalogue.Items[1].Restriction!.IsUnlocked);
        Assert.Equal("g1", Assert.Single(catalogue.Filters).ID);
        Assert.True(MD5Helper.IsDigest(catalogue.ContentVersion));
        Assert.True(CatalogueVerifier.Verify(temp["out"]).Ok);
    }

    /// <summary>
    /// Columns are the fault for Break, the file the error must name, the field in it and words of
    /// the message. An empty field means the error concerns the file as a whole, such as a syntax
    /// error or unreadable media.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSources => new()
    {
        { "actions out of order", "chart.json", "actions[1].ts", "ascending" },
        { "lane 4", "chart.json", "actions[0].key", "lane" },
        { "hold without length", "chart.json", "actions[1].duration", "hold" },
        { "bpm 0", "chart.json", "bpm", "greater than 0" },
        { "chart syntax", "chart.json", "", "line 2" },
        { "chart with a byte order mark", "chart.json", "", "byte order mark" },
        { "note after the song", "chart.json", "actions[2].ts", "end of the song" },
        { "no song", "song.mp3", "", "missing" },
        { "song not audio", "song.mp3", "", "decode" },
        { "cover not an image", "cover.png", "", "decode" },
        { "icon truncated", "progress_light.png", "", "decode" },
        { "duplicate sid", "stage.json", "stage.sid", "not unique" },
        { "hp as text", "stage.json", "stage.hp", "line" },
        { "url set by hand", "stage.json", "stage.yurl", "packer" },
        { "unknown grouped sid", "stage.json", "more[0]", "no stage source" },
        { "role not in bundle", "stage.json", "stage.game_config.bfs[0]", "role asset" },
        { "asset name with a path", "bundle/manifest.json", "assets[0].name", "plain name" },
        { "entry outside the bundle", "bundle/manifest.json", "assets[1].image", "relative path" },
        { "video not mp4", "video.mp4", "", "MP4" },
    };

    /// <summary>
    /// Packs a good stage first so that there is earlier output to protect. The second pack adds
    /// the bad stage to the same target and has to fail as a whole: the good stage must not be
    /// published on its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_sources_are_rejected_naming_file_and_field_and_nothing_is_written(string fault, string file, string field, string words)
    {
        using var temp = new TempFolder();
        var good = StageFixture.Write(temp["src"], "good");
        // Lies beside "good" in the same parent, which the "duplicate sid" fault relies on, as it
        // reuses that sid.
        var bad = Break(temp["src"], fault);
        StagePacker.Pack([good], temp["out"]);
        var before = File.ReadAllBytes(temp["out/catalogue.json"]);

        var error = Assert.Throws<ContentException>(() => StagePacker.Pack([good, bad], temp["out"]));

        // File, field and words must match in one error. Case is ignored, so a message may start
        // with a capital.
        Assert.Contains(error.Errors, e => e.File == Path.Combine(bad, file) && e.Field == field && e.Message.Contains(words, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(before, File.ReadAllBytes(temp["out/catalogue.json"]));
        // Looks for folders with a leading dot beside the output, where a working folder left over
        // from the failed pack would show.
        Assert.DoesNotContain(Directory.GetDirectories(temp.Path), d => Path.GetFileName(d).StartsWith('.'));
        // Repeated with a target that does not exist yet, since the first attempt could show just
        // that existing output survives.
        Assert.Throws<ContentException>(() => StagePacker.Pack([good, bad], temp["fresh"]));
        Assert.False(Directory.Exists(temp["fresh"]));
    }

    [Theory]
    [InlineData("tone.ogg", "song.ogg")]
    [InlineData("tone.wav", "song.wav")]
    public void Ogg_and_wav_songs_are_packed_as_they_are(string fixture, string songName)
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");
        // The fixture's MP3 is removed so that the stage has exactly one song file.
        File.Delete(Path.Combine(source, "song.mp3"));
        File.Copy(StageFixture.FixturePath(fixture), Path.Combine(source, songName));

        var stage = StagePacker.Pack([source], temp["out"]).Catalogue.Items[0].Model!;

        var audio = Path.Combine(temp["out"], stage.BeatmapData!.URLStr!);
        // Equal bytes show that the song is encrypted but not converted to another format.
        Assert.Equal(File.ReadAllBytes(StageFixture.FixturePath(fixture)), DecryptorUtils.Decryptor(Path.GetFileName(audio), File.ReadAllBytes(audio)));
        Assert.True(CatalogueVerifier.Verify(temp["out"]).Ok);
    }

    /// <summary>
    /// Columns are the fault, the field the error must name and words of the message. A circle is
    /// reported on "more" as a whole, the other two on the entry at fault.
    /// </summary>
    public static TheoryData<string, string, string> BadGroupings => new()
    {
        { "self", "more[0]", "itself" },
        { "twice", "more[0]", "already grouped" },
        { "circle", "more", "circle" },
    };

    /// <summary>
    /// A stage may have at most one parent and may not be its own ancestor; otherwise nesting would
    /// repeat a stage or not end.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadGroupings))]
    public void Groupings_that_cannot_form_a_tree_are_rejected(string fault, string field, string words)
    {
        using var temp = new TempFolder();
        switch (fault)
        {
            case "self":
                StageFixture.Write(temp["lib"], "a", s => s["more"] = new JsonArray("a"));
                break;
            // Both a and b claim c. Either would be valid alone, so the error arises at the second
            // claim.
            case "twice":
                StageFixture.Write(temp["lib"], "a", s => s["more"] = new JsonArray("c"));
                StageFixture.Write(temp["lib"], "b", s => s["more"] = new JsonArray("c"));
                StageFixture.Write(temp["lib"], "c");
                break;
            // Here a groups b and b groups a. Neither would be left at the top level, so the
            // packer has to notice this or both would vanish from the catalogue.
            default:
                StageFixture.Write(temp["lib"], "a", s => s["more"] = new JsonArray("b"));
                StageFixture.Write(temp["lib"], "b", s => s["more"] = new JsonArray("a"));
                break;
        }

        var error = Assert.Throws<ContentException>(() => StagePacker.Pack([temp["lib"]], temp["out"]));

        Assert.Contains(error.Errors, e => e.Field == field && e.Message.Contains(words) && e.File.EndsWith("stage.json", StringComparison.Ordinal));
        Assert.False(Directory.Exists(temp["out"]));
    }

    /// <summary>
    /// Each row breaks one rule: ids are unique, type 1 needs a genre, type 2 needs a tag, type 9
    /// is not known and a title is required. The last row is an object where a list is expected, so
    /// there is no field to name.
    /// </summary>
    [Theory]
    [InlineData("""[{"id": "a", "type": 0, "title": "A"}, {"id": "a", "type": 0, "title": "B"}]""", "[1].id")]
    [InlineData("""[{"id": "g", "type": 1, "title": "Genre"}]""", "[0].genre")]
    [InlineData("""[{"id": "t", "type": 2, "title": "Tag"}]""", "[0].tag")]
    [InlineData("""[{"id": "t", "type": 9, "title": "Odd"}]""", "[0].type")]
    [InlineData("""[{"id": "t", "type": 0}]""", "[0].title")]
    [InlineData("""{"id": "t"}""", "")]
    public void Bad_filters_are_rejected_naming_the_field(string filters, string field)
    {
        using var temp = new TempFolder();
        StageFixture.Write(temp["lib"], "a");
        File.WriteAllText(temp["lib/filters.json"], filters);

        var error = Assert.Throws<ContentException>(() => StagePacker.Pack([temp["lib"]], temp["out"]));

        Assert.Contains(error.Errors, e => e.File == temp["lib/filters.json"] && e.Field == field);
    }

    /// <summary>
    /// stage.json is read leniently, in contrast to chart.json, where a byte order mark is refused;
    /// the chart's bytes go into the packed file unchanged.
    /// </summary>
    [Fact]
    public void Hand_written_files_may_start_with_a_byte_order_mark_and_hold_comments()
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");
        var stageFile = Path.Combine(source, "stage.json");
        var text = File.ReadAllText(stageFile);
        // Puts the three bytes of the UTF-8 mark and a comment line in front. text[..^1] drops the
        // closing brace and ",}" puts it back after a trailing comma, so that is covered as well.
        File.WriteAllBytes(stageFile, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("// the first stage\n" + text[..^1] + ",}")]);

        var catalogue = StagePacker.Pack([source], temp["out"]).Catalogue;

        Assert.Equal("tone1", catalogue.Items[0].Model!.Sid);
    }

    /// <summary>
    /// Guards against a mistyped output path: a folder with foreign files and no catalogue must be
    /// refused and its files left untouched.
    /// </summary>
    [Fact]
    public void A_non_empty_folder_without_a_catalogue_is_never_replaced()
    {
        using var temp = new TempFolder();
        var source = StageFixture.Write(temp["src"], "tone1");
        Directory.CreateDirectory(temp["home"]);
        File.WriteAllText(temp["home/precious.txt"], "keep me");

        var error = Assert.Throws<ContentException>(() => StagePacker.Pack([source], temp["home"]));

        Assert.Contains("refusing", error.Message);
        Assert.Equal("keep me", File.ReadAllText(temp["home/precious.txt"]));
    }

    /// <summary>
    /// Writes a stage folder named "bad" with one fault and returns its path. Faults that can be
    /// expressed as JSON go through the callbacks of StageFixture.Write; broken syntax, media and
    /// manifest faults overwrite or delete a file after it is written. An unknown fault throws, so
    /// a table row without a case fails clearly.
    /// </summary>
    private static string Break(string parent, string fault)
    {
        static void Actions(JsonObject chart, Action<JsonArray> change) => change(chart["actions"]!.AsArray());
        string folder;
        switch (fault)
        {
            case "actions out of order":
                // Action 0 is at 250, so moving action 1 to 100 breaks the order at index 1, the
                // place the table names.
                return StageFixture.Write(parent, "bad", chart: c => Actions(c, a => a[1]!["ts"] = 100));
            case "lane 4":
                // One above the highest lane the fixture uses, 3.
                return StageFixture.Write(parent, "bad", chart: c => Actions(c, a => a[0]!["key"] = 4));
            case "hold without length":
                // Action 1 is the one the fixture makes a hold, so a zero length is an error
                // there.
                return StageFixture.Write(parent, "bad", chart: c => Actions(c, a => a[1]!["duration"] = 0));
            case "bpm 0":
                return StageFixture.Write(parent, "bad", chart: c => c["bpm"] = 0);
            case "note after the song":
                return StageFixture.Write(parent, "bad", chart: c => Actions(c, a => a[2]!["ts"] = 60_000));
            case "chart syntax":
                folder = StageFixture.Write(parent, "bad");
                File.WriteAllText(Path.Combine(folder, "chart.json"), "{\n  \"bpm\": 120,,\n}");
                return folder;
            case "chart with a byte order mark":
                folder = StageFixture.Write(parent, "bad");
                // The old bytes are read before the file is opened for writing, because arguments
                // are evaluated first.
                File.WriteAllBytes(Path.Combine(folder, "chart.json"), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Path.Combine(folder, "chart.json"))]);
                return folder;
            case "no song":
                folder = StageFixture.Write(parent, "bad");
                File.Delete(Path.Combine(folder, "song.mp3"));
                return folder;
            case "song not audio":
                folder = StageFixture.Write(parent, "bad");
                // The fixed seed gives the same noise on every run, so the decoder's verdict
                // cannot change from one run to the next.
                File.WriteAllBytes(Path.Combine(folder, "song.mp3"), StageFileCipherTests.RandomBytes(5000, 3));
                return folder;
            case "cover not an image":
                folder = StageFixture.Write(parent, "bad");
                File.WriteAllText(Path.Combine(folder, "cover.png"), "not a png");
                return folder;
            case "icon truncated":
                folder = StageFixture.Write(parent, "bad");
                // In a PNG the signature and header chunk take 33 bytes. Forty bytes keep the size
                // readable but cut the image data, so checking the header alone would not find the
                // fault.
                File.WriteAllBytes(Path.Combine(folder, "progress_light.png"), File.ReadAllBytes(Path.Combine(folder, "progress_light.png"))[..40]);
                return folder;
            case "duplicate sid":
                // The folder is still called "bad"; just the sid inside clashes with the good
                // stage.
                return StageFixture.Write(parent, "bad", s => s["stage"]!["sid"] = "good");
            case "hp as text":
                return StageFixture.Write(parent, "bad", s => s["stage"]!["hp"] = "ten");
            case "url set by hand":
                return StageFixture.Write(parent, "bad", s => s["stage"]!["yurl"] = "http://example/v.mp4");
            case "unknown grouped sid":
                return StageFixture.Write(parent, "bad", s => s["more"] = new JsonArray("nope"));
            case "role not in bundle":
                // bg_a does exist in the manifest, but as a background. The packer has to check
                // the kind of an asset, not merely its name.
                return StageFixture.Write(parent, "bad", s => s["stage"]!["game_config"]!["bfs"] = new JsonArray("bg_a"));
            case "asset name with a path":
            case "entry outside the bundle":
                folder = StageFixture.Write(parent, "bad");
                var manifest = StageFixture.ManifestJson();
                if (fault == "asset name with a path")
                {
                    manifest["assets"]![0]!["name"] = "../bf_a";
                }
                else
                {
                    // This path leads to the stage's real cover.png, so it must be refused for
                    // leaving the bundle and not because the file is missing.
                    manifest["assets"]![1]!["image"] = "../cover.png";
                }

                File.WriteAllText(Path.Combine(folder, "bundle", "manifest.json"), manifest.ToJsonString());
                return folder;
            case "video not mp4":
                folder = StageFixture.Write(parent, "bad");
                // Plain text has no "ftyp" box, which FakeMp4 supplies for the valid stage.
                File.WriteAllText(Path.Combine(folder, "video.mp4"), "a text file");
                return folder;
            default:
                throw new ArgumentException(fault);
        }
    }
}
