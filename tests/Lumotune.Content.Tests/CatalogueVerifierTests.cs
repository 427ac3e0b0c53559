/*
 * Packs a one-stage catalogue into a temporary folder, damages one thing in it and checks what the
 * verifier reports. The tests take file locations from the catalogue object the packer returns,
 * then verify the folder on disk, so a change made to that object counts only after it is saved.
 * Faults are expected as entries in the report, not as exceptions.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Content.Packing;

namespace Lumotune.Content.Tests;

public sealed class CatalogueVerifierTests
{
    /// <summary>
    /// Pairs the file to damage with the catalogue field the error must name. The beatmap, song and
    /// bundle are reported on their md5 field, the cover and video on the url itself.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "beatmap", "items[0].stage.beatmap.md5" },
        { "song", "items[0].stage.beatmap_data.md5" },
        { "cover", "items[0].stage.cover.urls[0]" },
        { "bundle", "items[0].stage.game_config.asset.md5" },
        { "video", "items[0].stage.yurl" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_file_fails_verification_naming_its_field(string file, string field)
    {
        using var temp = new TempFolder();
        var result = StagePacker.Pack([StageFixture.Write(temp["src"], "tone1")], temp["out"]);
        var stage = result.Catalogue.Items[0].Model!;
        var url = file switch
        {
            "beatmap" => stage.Beatmap!.URLStr!,
            "song" => stage.BeatmapData!.URLStr!,
            "cover" => stage.Cover!.URL()!,
            "bundle" => stage.GameConfig!.NormalAsset!.URLStr!,
            _ => stage.VideoURLTemp!,
        };
        // The untouched output must verify first, otherwise the later error could come from the
        // packing and not from the changed byte.
        Assert.True(CatalogueVerifier.Verify(temp["out"]).Ok);
        var path = Path.Combine(temp["out"], url);
        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value is certain to change the byte, and the file length stays the
        // same, so a size check alone would not notice.
        bytes[bytes.Length / 2] ^= 0x55;
        File.WriteAllBytes(path, bytes);

        var report = CatalogueVerifier.Verify(temp["out"]);

        // The error is attributed to the catalogue and its field, not to the path of the damaged
        // file.
        Assert.Contains(report.Errors, e => e.Field == field && e.File.EndsWith(CatalogueDocument.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_whose_catalogue_md5_was_edited_to_match_still_fails_on_its_content_name()
    {
        using var temp = new TempFolder();
        var result = StagePacker.Pack([StageFixture.Write(temp["src"], "tone1")], temp["out"]);
        var catalogue = result.Catalogue;
        var beatmap = catalogue.Items[0].Model!.Beatmap!;
        var path = Path.Combine(temp["out"], beatmap.URLStr!);
        var name = Path.GetFileName(path);
        // The new chart is encrypted under the old file name, so it still decrypts. With the md5
        // updated below, what is left to catch is that the decrypted content no longer has the
        // digest in its name.
        File.WriteAllBytes(path, Crypto.StageFileCipher.Encrypt(name, """{"total_time": 1, "bpm": 1, "speed": 1, "actions": [{"ts": 0}]}"""u8));
        beatmap.MD5 = Crypto.MD5Helper.GetMD5HashFromFile(path);
        // Verify reads the folder, so the edited md5 has to be written back first.
        catalogue.Save(temp["out/catalogue.json"]);

        var report = CatalogueVerifier.Verify(temp["out"]);

        Assert.Contains(report.Errors, e => e.Field == "items[0].stage.beatmap.url" && e.Message.Contains("named after MD5"));
    }

    [Theory]
    [InlineData("a missing file")]
    [InlineData("a url outside files")]
    [InlineData("a malformed catalogue")]
    public void Broken_catalogues_are_reported(string fault)
    {
        using var temp = new TempFolder();
        var catalogue = StagePacker.Pack([StageFixture.Write(temp["src"], "tone1")], temp["out"]).Catalogue;
        var stage = catalogue.Items[0].Model!;
        switch (fault)
        {
            case "a missing file":
                File.Delete(Path.Combine(temp["out"], stage.BeatmapData!.URLStr!));
                break;
            case "a url outside files":
                // This url starts with "files/" but its two parent steps lead out of the output
                // folder, so a test of the prefix alone would let it pass.
                stage.Beatmap!.URLStr = "files/../../etc/passwd";
                catalogue.Save(temp["out/catalogue.json"]);
                break;
            default:
                // The array is never closed, so parsing fails. Verify must turn that into a report
                // that is not Ok.
                File.WriteAllText(temp["out/catalogue.json"], "{ \"items\": [ }");
                break;
        }

        var report = CatalogueVerifier.Verify(temp["out"]);

        Assert.False(report.Ok);
    }
}
