/*
 * Exercises the writing of a generated song as a stage source folder, then runs the packer and the
 * catalogue verifier over the result. Generated charts a composed song and makes a matching WAV
 * and a small PNG as inputs. The tests write the folder through SongCharter.WriteStageSource and
 * compare what lies on disk. They cover a first write, a replacement, a refusal to overwrite
 * unrelated files, and failures that must leave no trace. Inputs and outputs share one temporary
 * directory, which is why leftover .tmp entries can be looked for there.
 */
using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Lumotune.Content.Json;
using Lumotune.Content.Packing;
using Lumotune.Content.Sources;
using Lumotune.Tests.Shared;

namespace Lumotune.Charting.Tests.Making;

/// <summary>A generated song written as a stage source folder, and packed by the real packer.</summary>
public sealed class StageSourceFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-charter-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Builds the inputs without writing the stage folder, so each test chooses when to write and
    /// which request field to change using "with".
    /// </summary>
    private (GeneratedSong Song, StageSourceRequest Request) Generated(string sid = "lt02")
    {
        var (playType, analysis) = ComposedSongs.Get(sid);
        var song = SongCharter.Chart(analysis, playType);
        var wav = Path.Combine(dir, "input.wav");
        const int rate = 8000;
        // The length is rounded up so the audio is not shorter than the analysis. At 8000 samples
        // a second, 40 samples in 4000 make a 5 ms pulse every half second.
        TestWav.Write(wav, rate, (int)Math.Ceiling(analysis.Duration * rate), i => (short)(i % 4000 < 40 ? 6000 : 0));
        var cover = Path.Combine(dir, "art.png");
        // Four by four pixels at four bytes each give the 64 bytes the encoder is handed.
        File.WriteAllBytes(cover, TestPng.Encode(4, 4, new byte[4 * 4 * 4]));
        return (song, new StageSourceRequest(wav, "Neon Skyline (Club Mix)", "Volt Sisters", cover) { Difficulty = StageDifficulty.Hard, Ctime = 1766000000000 });
    }

    [Fact]
    public void The_folder_packs_and_verifies_with_every_tier_beside_the_chosen_one()
    {
        var (song, request) = Generated();
        var folder = Path.Combine(dir, "stage");
        SongCharter.WriteStageSource(song, request, folder);

        Assert.Equal(["chart.json", "charts", "cover.png", "song.wav", "stage.json"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["easy.json", "expert.json", "hard.json", "insane.json", "normal.json"], Directory.EnumerateFiles(Path.Combine(folder, "charts")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The request asks for Hard, so chart.json must be byte for byte the hard tier.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "charts", "hard.json")), File.ReadAllBytes(Path.Combine(folder, "chart.json")));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(dir), e => e.EndsWith(".tmp", StringComparison.Ordinal));

        var stage = JsonSerializer.Deserialize<StageSourceDocument>(File.ReadAllBytes(Path.Combine(folder, "stage.json")), ContentJson.Options)!.Stage!;
        Assert.Equal(("neon_skyline_club_mix", "Neon Skyline (Club Mix)", "Volt Sisters", StageDifficulty.Hard, (int)PlayType.Bf), (stage.Sid, stage.Title, stage.Artist, stage.Difficulty, stage.GameType));
        Assert.True(stage.Audition!.End > stage.Audition.Start);

        var packed = Path.Combine(dir, "packed");
        var result = StagePacker.Pack([folder], packed);
        Assert.Single(result.Catalogue.EnumerateAllEntries());
        var verify = CatalogueVerifier.Verify(packed);
        Assert.True(verify.Ok, string.Join("\n", verify.Errors));

        // Each of the five tiers must obey the chart rules, with the song's length passed in
        // milliseconds.
        foreach (var tier in Directory.EnumerateFiles(Path.Combine(folder, "charts")))
        {
            var chart = ChartDocument.Parse(File.ReadAllBytes(tier), "chart.json");
            Assert.Empty(ChartRules.Check(chart, "chart.json", (int)(song.Analysis.Duration * 1000)));
        }
    }

    [Fact]
    public void A_second_write_replaces_the_stage_folder_but_never_a_folder_of_something_else()
    {
        var (song, request) = Generated();
        var folder = Path.Combine(dir, "stage");
        SongCharter.WriteStageSource(song, request, folder);
        // The first write chose Hard. Matching easy.json afterwards proves that chart.json was
        // replaced and not kept.
        SongCharter.WriteStageSource(song, request with { Difficulty = StageDifficulty.Easy }, folder);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "charts", "easy.json")), File.ReadAllBytes(Path.Combine(folder, "chart.json")));

        var other = Directory.CreateDirectory(Path.Combine(dir, "photos")).FullName;
        File.WriteAllText(Path.Combine(other, "holiday.txt"), "keep me");
        // A folder holding only an unrelated file must be refused before anything in it is
        // deleted.
        Assert.Throws<IOException>(() => SongCharter.WriteStageSource(song, request, other));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(other, "holiday.txt")));
    }

    [Fact]
    public void A_failure_while_writing_leaves_nothing_behind()
    {
        var (song, request) = Generated();
        var notImage = Path.Combine(dir, "cover.txt");
        File.WriteAllText(notImage, "not an image");
        var folder = Path.Combine(dir, "stage");
        // An unreadable cover, a missing song and an invalid sid each fail with their own
        // exception type. The folder did not exist before, so it must not exist after the three
        // attempts.
        Assert.Throws<InvalidDataException>(() => SongCharter.WriteStageSource(song, request with { CoverFile = notImage }, folder));
        Assert.Throws<FileNotFoundException>(() => SongCharter.WriteStageSource(song, request with { SongFile = Path.Combine(dir, "missing.mp3") }, folder));
        Assert.Throws<ArgumentException>(() => SongCharter.WriteStageSource(song, request with { Sid = "../up" }, folder));
        Assert.False(Directory.Exists(folder));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(dir), e => e.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Accents are stripped, slashes vanish and runs of other separators become one underscore,
    /// trimmed at the ends: "a/b\c..d" gives "abc_d". A title with no usable letters falls back to
    /// "song".
    /// </summary>
    [Theory]
    [InlineData("Neon Skyline", "neon_skyline")]
    [InlineData("  Café — Noir!  ", "cafe_noir")]
    [InlineData("日本の歌", "song")]
    [InlineData("a/b\\c..d", "abc_d")]
    public void Sids_come_from_the_title(string title, string sid)
    {
        Assert.Equal(sid, Lumotune.Charting.Making.StageSourceFolder.SidFor(title));
        Assert.True(StageDocumentRules.IsValidSid(sid));
    }
}
