using System.Text;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Sources;

namespace Lumotune.Charting.Making;

/// <summary>
/// Writes a generated song as a stage source folder: stage.json, the song and the cover copied under the
/// names the packer looks for, the requested tier as chart.json, and all five tiers under charts/. The
/// folder is built beside its target and moved into place only when complete.
/// </summary>
internal static class StageSourceFolder
{
    public const string ChartsFolderName = "charts";

    public static void Write(GeneratedSong song, StageSourceRequest request, string folder)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(request);
        if (request.Sid is { } sid && !StageDocumentRules.IsValidSid(sid))
        {
            throw new ArgumentException($"\"{sid}\" is not a sid (1 to 64 letters, digits, \"_\" or \"-\")", nameof(request));
        }

        var target = Path.GetFullPath(folder);
        var parent = Path.GetDirectoryName(target) ?? throw new IOException($"{folder} has no parent folder");
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !StageSource.IsStageFolder(target))
        {
            throw new IOException($"{folder} exists and is not a stage source folder; nothing was written");
        }

        var songExtension = SongExtension(request.SongFile);
        var coverExtension = CoverExtension(request.CoverFile);
        Directory.CreateDirectory(parent);
        var scratch = Path.Combine(parent, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        Directory.CreateDirectory(scratch);
        try
        {
            File.Copy(request.SongFile, Path.Combine(scratch, "song" + songExtension));
            File.Copy(request.CoverFile, Path.Combine(scratch, "cover" + coverExtension));
            song[request.Difficulty].Document.Save(Path.Combine(scratch, StageSource.ChartFileName));
            var charts = Directory.CreateDirectory(Path.Combine(scratch, ChartsFolderName)).FullName;
            foreach (var chart in song.Charts)
            {
                chart.Document.Save(Path.Combine(charts, chart.Difficulty.ToName() + ".json"));
            }

            Document(song, request).Save(Path.Combine(scratch, StageSource.StageFileName));
            ReplaceWith(scratch, target);
        }
        catch
        {
            Directory.Delete(scratch, recursive: true);
            throw;
        }
    }

    /// <summary>Moves the finished folder into place; an earlier folder there is set aside first and put back if the move fails.</summary>
    private static void ReplaceWith(string finished, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(finished, target);
            return;
        }

        var earlier = finished + ".old";
        Directory.Move(target, earlier);
        try
        {
            Directory.Move(finished, target);
        }
        catch
        {
            Directory.Move(earlier, target);
            throw;
        }

        Directory.Delete(earlier, recursive: true);
    }

    /// <summary>The stage's catalogue entry: unlocked, its length and tier, the player on the side the charts were made for, the first chorus as its audition.</summary>
    public static StageSourceDocument Document(GeneratedSong song, StageSourceRequest request)
    {
        var form = SongForm.Read(song.Analysis);
        var chorus = form.Parts.FirstOrDefault(p => p.Kind == PartKind.Chorus) ?? form.Parts[0];
        return new StageSourceDocument
        {
            Stage = new StageModel
            {
                Sid = request.Sid ?? SidFor(request.Title),
                Yid = "",
                Title = string.IsNullOrWhiteSpace(request.Title) ? "Untitled" : request.Title.Trim(),
                Artist = request.Artist.Trim(),
                Hp = 10,
                Duration = (float)Math.Floor(song.Analysis.Duration * 1000),
                Difficulty = request.Difficulty,
                Genres = [],
                Aid = "",
                Audition = new AuditionModel { Yid = "", Start = (int)(chorus.Start * 1000), End = (int)(chorus.End * 1000) },
                Ctime = request.Ctime,
                Keywords = [],
                GameType = (int)song.PlayType,
            },
        };
    }

    /// <summary>A sid made of the title's letters and digits, lower case, words joined by "_"; "song" when nothing is left.</summary>
    public static string SidFor(string title)
    {
        var sid = new StringBuilder();
        foreach (var c in (title ?? "").Normalize(NormalizationForm.FormD))
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                sid.Append(char.ToLowerInvariant(c));
            }
            else if (char.IsWhiteSpace(c) || c is '_' or '-' or '.' or '(' or ')')
            {
                if (sid.Length > 0 && sid[^1] != '_')
                {
                    sid.Append('_');
                }
            }

            if (sid.Length >= 64)
            {
                break;
            }
        }

        var text = sid.ToString().Trim('_');
        return text.Length == 0 ? "song" : text;
    }

    /// <summary>The song's own type from its first bytes, as the packer names it ("song.mp3", "song.ogg", "song.wav").</summary>
    private static string SongExtension(string path)
    {
        var head = Head(path, 12);
        if (head.Length >= 12 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return ".wav";
        }

        return head.Length >= 4 && head.AsSpan(0, 4).SequenceEqual("OggS"u8) ? ".ogg" : ".mp3";
    }

    private static string CoverExtension(string path)
    {
        var head = Head(path, 8);
        if (head.Length >= 8 && head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            return ".png";
        }

        if (head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF)
        {
            return ".jpg";
        }

        throw new InvalidDataException($"{path} is neither a PNG nor a JPEG image");
    }

    private static byte[] Head(string path, int count)
    {
        using var stream = File.OpenRead(path);
        var buffer = new byte[count];
        var read = stream.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
        return buffer[..read];
    }
}
