/*
 * Runs the packer's "chart" command as a separate process and checks its exit code, output and the
 * stage folder it writes. Bad songs must fail cleanly, while good ones must yield a stage that
 * "pack" and "verify" then accept. The song files are synthesised, encoded with external tools,
 * damaged on purpose or decrypted from the demo content. Two further tests call the audio damage
 * check directly to show that it does not reject whole songs. The lame and ffmpeg programs must be
 * installed for the damaged cases.
 */
using System.Diagnostics;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Audio;
using Lumotune.Tests.Shared;

namespace Lumotune.Content.Tests;

/// <summary>"chart SONG --out DIR" on songs that cannot become a stage: one line on stderr, exit 1, nothing written.</summary>
public sealed class PackerChartCommandTests
{
    /// <summary>
    /// The first value selects a case in Song. The second is matched as a fragment, so it can leave
    /// out parts that vary, such as the measured length in front of "s, longer than".
    /// </summary>
    public static TheoryData<string, string> BadSongs() => new()
    {
        { "not-audio", "not a song the game can play: the data is not WAVE, Ogg Vorbis or MPEG audio" },
        { "missing", "no such file" },
        { "short", "The song is too short: 10 seconds; a stage needs at least 20 seconds of music." },
        { "long", "the audio is longer than the 1200 s a clip may hold" },
        { "long-mp3", "s, longer than the 1200 s a stage may last" },
        { "silent", "The song is silent: there is nothing to play to." },
        { "corrupt-mp3", "the MPEG stream is damaged: its frames lose their sync partway" },
        { "corrupt-ogg", "the Ogg stream is damaged: page" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_song_that_cannot_be_a_stage_gets_one_line_and_nothing_is_written(string kind, string message)
    {
        using var temp = new TempFolder();
        var song = Song(temp, kind);
        var output = temp["stage"];

        var run = Run("chart", song, "--out", output);

        Assert.Equal(1, run.Code);
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line also rules out a stack trace or a second, follow-on error.
        Assert.Single(lines);
        // The message begins with the bare file name, not the full path the command was given.
        Assert.StartsWith($"error: {Path.GetFileName(song)}: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.False(Directory.Exists(output));
        // The output folder would sit directly in this temporary folder, so a leftover working
        // file or folder beside it would show up here.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(temp.Path), e => e.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards against false alarms: null means no damage was found, in each of the three formats.
    /// </summary>
    [Theory]
    [InlineData("tone.mp3")]
    [InlineData("tone.ogg")]
    [InlineData("tone.wav")]
    public void The_damage_check_passes_whole_songs(string fixture) =>
        Assert.Null(AudioIntegrity.FindDamage(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture))));

    [Fact]
    public void The_damage_check_passes_every_demo_song()
    {
        var demo = DemoFolder;
        var catalogue = CatalogueDocument.Load(Path.Combine(demo, CatalogueDocument.FileName));
        var songs = 0;
        foreach (var stage in catalogue.EnumerateAllEntries().Select(e => e.Model!))
        {
            var name = ContentUrls.FileNameOf(stage.BeatmapData!.URLStr!)!;
            // The stored name, without its folder, is needed to decrypt the song before it can be
            // inspected.
            var song = DecryptorUtils.Decryptor(name, File.ReadAllBytes(Path.Combine(demo, ContentUrls.FilesFolder, name)));
            Assert.Null(AudioIntegrity.FindDamage(song));
            songs++;
        }

        // Keeps the test from passing on a catalogue with few or no songs.
        Assert.True(songs >= 8);
    }

    [Fact]
    public void A_demo_song_becomes_a_stage_source_that_packs_and_verifies()
    {
        using var temp = new TempFolder();
        var catalogue = CatalogueDocument.Load(Path.Combine(DemoFolder, CatalogueDocument.FileName));
        var url = catalogue.FindBySid("lt02")!.Model!.BeatmapData!.URLStr!;
        // The file name matters: no --sid is passed below, and the sid expected from "Neon
        // Skyline.mp3" is "neon_skyline".
        var song = temp["Neon Skyline.mp3"];
        File.WriteAllBytes(song, DecryptorUtils.Decryptor(Path.GetFileName(url), File.ReadAllBytes(Path.Combine(DemoFolder, url))));

        var chart = Run("chart", song, "--out", temp["stages/neon"], "--artist", "Volt Sisters", "--difficulty", "Hard");

        // Passing the captured stderr as the message makes a failed run explain itself, which
        // comparing exit codes would not.
        Assert.True(chart.Code == 0, chart.Error);
        Assert.Contains("charted Neon Skyline.mp3", chart.Output);
        Assert.True(File.Exists(temp["stages/neon/cover.png"]));
        Assert.Equal(5, Directory.GetFiles(temp["stages/neon/charts"]).Length);
        var stage = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(temp["stages/neon/stage.json"]))!["stage"]!;
        // The option "Hard" is stored in stage.json as the number 3.
        Assert.Equal(("neon_skyline", "Neon Skyline", "Volt Sisters", 3), ((string)stage["sid"]!, (string)stage["title"]!, (string)stage["artist"]!, (int)stage["difficulty"]!));

        // The argument is the parent folder, and the stage is found in its "neon" subfolder.
        var pack = Run("pack", temp["stages"], "--out", temp["packed"]);
        Assert.True(pack.Code == 0, pack.Error);
        var verify = Run("verify", temp["packed"]);
        Assert.True(verify.Code == 0, verify.Error);
    }

    /// <summary>
    /// Title and artist are settled separately: overriding one with an option leaves the other to
    /// the tags. The last row has neither options nor tags, so "Nora Vale - Glass Harbour.mp3" is
    /// split into artist and title.
    /// </summary>
    public static TheoryData<string, string[], string, string> Names() => new()
    {
        { "tagged mp3", [], "Harbour Lights", "Mira Olsen" },
        { "tagged ogg", [], "夜の街", "Ясна" },
        { "tagged mp3", ["--title", "Own Title"], "Own Title", "Mira Olsen" },
        { "tagged mp3", ["--artist", "Own Artist"], "Harbour Lights", "Own Artist" },
        { "untagged mp3", [], "Glass Harbour", "Nora Vale" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_title_and_artist_come_from_the_options_else_the_tags_else_the_file_name(string kind, string[] options, string title, string artist)
    {
        using var temp = new TempFolder();
        // The songs last 25 seconds, above the 20 seconds a stage needs, so length cannot be the
        // reason for a failure.
        var song = kind switch
        {
            "tagged mp3" => SongFiles.Mp3(temp.Path, "track01.mp3", 25, "--tt", "Harbour Lights", "--ta", "Mira Olsen", "--add-id3v2"),
            "tagged ogg" => SongFiles.Ogg(temp.Path, "track02.ogg", 25, "title=夜の街", "artist=Ясна"),
            _ => SongFiles.Mp3(temp.Path, "Nora Vale - Glass Harbour.mp3", 25),
        };

        // The row's options go after the fixed ones. The sid is given, so it does not depend on
        // the name or title under test.
        var run = Run(["chart", song, "--out", temp["stage"], "--sid", "named", .. options]);

        Assert.True(run.Code == 0, run.Error);
        var stage = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(temp["stage/stage.json"]))!["stage"]!;
        Assert.Equal((title, artist), ((string)stage["title"]!, (string)stage["artist"]!));
    }

    [Fact]
    public void A_bad_sid_is_refused_before_the_song_is_read()
    {
        using var temp = new TempFolder();
        // This 10-second song would be refused on its own account, yet the error about --sid must
        // be the one that appears.
        var run = Run("chart", Song(temp, "short"), "--out", temp["stage"], "--sid", "../up");
        Assert.Equal(1, run.Code);
        Assert.Contains("error: --sid: \"../up\" is not a sid", run.Error);
        Assert.False(Directory.Exists(temp["stage"]));
    }

    /// <summary>The song file of each bad case; the damaged ones are real encodings with 2 KB of noise written over their middle.</summary>
    private static string Song(TempFolder temp, string kind)
    {
        var wav = temp["song.wav"];
        switch (kind)
        {
            case "not-audio":
                File.WriteAllText(temp["notes.mp3"], "these are my notes, not a song");
                return temp["notes.mp3"];
            case "missing":
                // The path is returned without creating anything there.
                return temp["nowhere.ogg"];
            case "short":
                // 80,000 samples at 8,000 a second make 10 seconds, half the required minimum.
                TestWav.Write(wav, 8000, 8000 * 10, Tone);
                return wav;
            case "long-mp3":
                // 20 × 60 + 30 = 1230 seconds, just past the 1200 second limit.
                return SongFiles.LongMp3(temp.Path, "long.mp3", (20 * 60) + 30);
            case "long":
                // 21 minutes are 1260 seconds, again over 1200, this time as WAVE data.
                TestWav.Write(wav, 8000, 8000 * 21 * 60, Tone);
                return wav;
            case "silent":
                // Thirty seconds is long enough for a stage, so silence is the one fault left to
                // report.
                TestWav.Write(wav, 8000, 8000 * 30, _ => 0);
                return wav;
            case "corrupt-mp3":
                TestWav.Write(wav, 22050, 22050 * 25, Tone);
                // At 96 kbit/s, 25 seconds come to about 300,000 bytes, so the noise lands well
                // inside the audio and leaves the start of the file intact.
                return Damaged(Encode(wav, temp["song.mp3"], "lame", "--silent", "-b", "96", wav, temp["song.mp3"]));
            default:
                TestWav.Write(wav, 22050, 22050 * 25, Tone);
                return Damaged(Encode(wav, temp["song.ogg"], "ffmpeg", "-loglevel", "error", "-i", wav, "-c:a", "libvorbis", temp["song.ogg"]));
        }
    }

    /// <summary>
    /// A sine with a peak of 6000, well within the range of a short. The step of 0.12 radians per
    /// sample gives about 421 Hz at 22,050 samples a second and about 153 Hz at 8,000.
    /// </summary>
    private static short Tone(int i) => (short)(6000 * Math.Sin(i * 0.12));

    private static string Encode(string wav, string result, string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        // Reading stderr to its end before waiting matters: a tool that filled the pipe would
        // otherwise block, and the wait would never finish.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && File.Exists(result), $"{tool} did not encode {wav}");
        return result;
    }

    /// <summary>
    /// Overwrites the file in place and returns the same path. The fixed seed gives the same noise
    /// on each run. The file must hold at least 4096 bytes, or the 2048 bytes from its middle would
    /// run past the end.
    /// </summary>
    private static string Damaged(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var noise = new Random(7);
        for (var i = bytes.Length / 2; i < (bytes.Length / 2) + 2048; i++)
        {
            bytes[i] = (byte)noise.Next(256);
        }

        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string DemoFolder => Path.Combine(RepositoryRoot.Path, "content", "demo");

    private static (int Code, string Output, string Error) Run(params string[] args) => PackerCommandTests.Run(args);
}
