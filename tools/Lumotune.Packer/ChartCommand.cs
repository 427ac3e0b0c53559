/*
 * Implements the packer's chart command: Build declares the options and Run does the work. Run
 * goes from cheap checks to costly ones: existence, size and sid first, then a scan of the bytes,
 * then decoding and analysis. Only with a finished analysis does it find or paint a cover and have
 * SongCharter write the folder. Expected failures go through Fail, which prints one line and
 * supplies the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Lumotune.Charting;
using Lumotune.Charting.Analysis;
using Lumotune.Content;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Media;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Rendering;

namespace Lumotune.Packer;

/// <summary>
/// "chart SONG --out DIR": decodes a song, analyses it and writes a stage source folder with its five
/// generated charts, so a content author starts from a chart instead of an empty file. The title and artist
/// come from the options, else the song's tags (ID3, Vorbis comments), else its file name. A song that does not
/// decode or is damaged partway, is shorter than 20 s or longer than 20 min, or is silent gets one line on stderr and exit 1;
/// nothing is written unless everything is.
/// </summary>
internal static class ChartCommand
{
    /// <summary>The rate the song is decoded at for the analysis.</summary>
    public const int AnalysisRate = 44100;

    /// <summary>
    /// Only declares the command; nothing is read until its action is invoked.
    /// </summary>
    public static Command Build()
    {
        var song = new Argument<string>("SONG") { Description = "the song: MP3, Ogg Vorbis or WAV" };
        var output = new Option<string>("--out", "-o")
        {
            Description = "the stage source folder to write (replaced when it already holds a stage source)",
            Required = true,
        };
        var title = new Option<string?>("--title")
        {
            Description = "the stage's title (default: the song's title tag, else its file name, \"Artist - Title\" split)",
        };
        var artist = new Option<string?>("--artist") { Description = "the stage's artist (default: the song's artist tag, else from its file name)" };
        var cover = new Option<string?>("--cover") { Description = "a PNG or JPEG cover (default: one painted from the title)" };
        var sid = new Option<string?>("--sid") { Description = "the stage's sid (default: made from the title)" };
        var difficulty = new Option<StageDifficulty>("--difficulty")
        {
            Description = "the tier written as chart.json (every tier is written under charts/)",
            DefaultValueFactory = _ => StageDifficulty.Normal,
        };
        var command = new Command("chart", "analyse a song and write a stage source folder with its five generated charts")
        {
            song, output, title, artist, cover, sid, difficulty,
        };
        // The "!" marks hold because the song argument and --out are required, so parsing fails
        // before this action without them. The other strings may be null, which Run takes as "not
        // given".
        command.SetAction(result => PackerCommands.Guarded(() => Run(
            result.GetValue(song)!, result.GetValue(output)!, result.GetValue(title), result.GetValue(artist),
            result.GetValue(cover), result.GetValue(sid), result.GetValue(difficulty))));
        return command;
    }

    /// <summary>
    /// Returns the exit code. Errors it does not catch, such as an IOException while reading the
    /// song, leave through PackerCommands.Guarded.
    /// </summary>
    private static int Run(string songPath, string output, string? title, string? artist, string? cover, string? sid, StageDifficulty difficulty)
    {
        var name = Path.GetFileName(songPath);
        if (!File.Exists(songPath))
        {
            return Fail(name, "no such file");
        }

        // Looks at the length on disk, so an oversized file is refused before it is read into
        // memory.
        if (new FileInfo(songPath).Length > ContentLimits.MaxPlainBytesToEncrypt)
        {
            return Fail(name, $"larger than {ContentLimits.MaxPlainBytesToEncrypt} bytes, more than the game loads");
        }

        // Checked before the song is decoded, so a mistyped sid fails at once. A null sid skips
        // the check.
        if (sid is not null && !Content.Sources.StageDocumentRules.IsValidSid(sid))
        {
            return Fail("--sid", $"\"{sid}\" is not a sid (1 to 64 letters, digits, \"_\" or \"-\")");
        }

        GeneratedSong generated;
        try
        {
            var bytes = File.ReadAllBytes(songPath);
            // "??=" assigns only when the left side is null, so an option given by the user wins
            // over the tag or file name.
            var tags = SongTags.Read(bytes).OrFromFileName(songPath);
            title ??= tags.Title;
            artist ??= tags.Artist;
            var scan = AudioIntegrity.Scan(bytes);
            if (scan.Damage is { } damage)
            {
                return Fail(name, damage);
            }

            // The headers tell a compressed song's length: one too long is refused before minutes of decoding.
            if (scan.Seconds > AudioDecoder.MaxSeconds)
            {
                return Fail(name, string.Create(CultureInfo.InvariantCulture,
                    $"the song lasts {scan.Seconds:F0} s, longer than the {AudioDecoder.MaxSeconds} s a stage may last"));
            }

            // Decoding uses the fixed analysis rate, and the channels are mixed before charting.
            // Both catches below return, so generated is always set after this block.
            var clip = AudioDecoder.Decode(bytes, AnalysisRate, Path.GetFileNameWithoutExtension(songPath));
            generated = SongCharter.Chart(SongSamples.Mix(clip.Data, clip.Channels, clip.Frequency));
        }
        catch (AudioDecodeException e)
        {
            return Fail(name, $"not a song the game can play: {e.Message}");
        }
        catch (SongAnalysisException e)
        {
            return Fail(name, e.Message);
        }

        // Covers the case where neither the option nor the tags gave a title. It has to come
        // before the cover, whose seed is made from the title.
        title ??= Path.GetFileNameWithoutExtension(songPath);
        // Stays null when the user names a cover, so the finally block deletes only a file made
        // here and never the user's own.
        string? paintedCover = null;
        try
        {
            if (cover is null)
            {
                // The path is stored before the file is written, so a write that fails partway is
                // still cleaned up. The GUID keeps runs at the same time from sharing a file.
                paintedCover = Path.Combine(Path.GetTempPath(), $"lumotune-cover-{Guid.NewGuid():N}.png");
                File.WriteAllBytes(paintedCover, ImageEncoder.EncodePng(new Texture(CoverArt.Size, CoverArt.Size, CoverArt.Paint(CoverArt.SeedOf(title)))));
            }
            else if (!File.Exists(cover))
            {
                return Fail(Path.GetFileName(cover), "no such file");
            }

            // One of cover and paintedCover is set by now, which is what the "!" relies on. A
            // missing artist is passed as an empty string.
            var request = new StageSourceRequest(songPath, title, artist ?? "", cover ?? paintedCover!) { Sid = sid, Difficulty = difficulty };
            try
            {
                SongCharter.WriteStageSource(generated, request, output);
            }
            catch (InvalidDataException e)
            {
                // Invalid data at this stage is reported against the cover file, not the song.
                return Fail(Path.GetFileName(request.CoverFile), e.Message);
            }
        }
        finally
        {
            // Runs on the early returns above as well as on success.
            if (paintedCover is not null)
            {
                File.Delete(paintedCover);
            }
        }

        // The invariant culture keeps the decimal point whatever the system's language: a tempo of
        // 128.04 prints as 128.0, never 128,0.
        var tiers = string.Join(", ", generated.Charts.Select(c => string.Create(CultureInfo.InvariantCulture,
            $"{c.Difficulty.ToName()} {c.Document.Actions!.Count} notes, measure {c.Measure.Score:F1}")));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"charted {name}: {generated.Analysis.Duration:F0} s at {generated.Analysis.Tempo:F1} bpm; {tiers}; into {output}"));
        return PackerCommands.ExitOk;
    }

    /// <summary>
    /// Returns the code instead of exiting, so a caller can write "return Fail(...)" and its
    /// finally blocks still run.
    /// </summary>
    private static int Fail(string file, string message)
    {
        Console.Error.WriteLine($"error: {file}: {message}");
        return PackerCommands.ExitBadContent;
    }
}
