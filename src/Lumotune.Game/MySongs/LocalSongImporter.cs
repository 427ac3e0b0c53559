using Lumotune.Charting;
using Lumotune.Charting.Analysis;
using Lumotune.Content;
using Lumotune.Content.Charts;
using Lumotune.Content.Media;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.MySongs;

/// <summary>Why a file did not become a stage; each has its own message for the player.</summary>
public enum LocalSongProblem
{
    NotAudio,
    Unreadable,
    TooShort,
    TooLong,
    Silent,
    Damaged,
    AlreadyAdded,
    NotCharted,
}

/// <summary>A file the player brought could not be made a stage; nothing of it was kept.</summary>
public sealed class LocalSongException(LocalSongProblem problem, string detail, Exception? inner = null) : Exception(detail, inner)
{
    public LocalSongProblem Problem { get; } = problem;

    /// <summary>The localized message's key.</summary>
    public string MessageKey => MessageKeyOf(Problem);

    public static string MessageKeyOf(LocalSongProblem problem) => problem switch
    {
        LocalSongProblem.NotAudio => "my_songs_error_not_audio",
        LocalSongProblem.Unreadable => "my_songs_error_unreadable",
        LocalSongProblem.TooShort => "my_songs_error_too_short",
        LocalSongProblem.TooLong => "my_songs_error_too_long",
        LocalSongProblem.Silent => "my_songs_error_silent",
        LocalSongProblem.Damaged => "my_songs_error_damaged",
        LocalSongProblem.AlreadyAdded => "my_songs_error_already_added",
        _ => "my_songs_error_not_charted",
    };
}

/// <summary>
/// Turns a song file into a local stage: the headers checked (format, length, frames or pages broken off
/// in the middle), the song decoded and heard (length, silence), the charts made and checked, the cover
/// painted, everything written into an incoming folder and then committed to the store whole. Runs on a
/// worker; any failure leaves the store as it was.
/// </summary>
/// <param name="lookOf">The stage a song dances on, by its id (none: the bare field).</param>
public sealed class LocalSongImporter(LocalStageStore store, ISongCharter charter, Func<long> nowMs, Func<string, LocalStageLook?>? lookOf = null)
{
    public const double MinSeconds = 20;
    public const double MaxSeconds = 20 * 60;

    /// <summary>Below this RMS level (-60 dBFS) the whole song counts as silence.</summary>
    public const float SilenceRms = 0.001f;

    /// <summary>The rate the song is decoded to for listening; the play decodes it again at the output's.</summary>
    public const int AnalysisRate = 44100;

    public LocalSongEntry Import(string path, IProgress<double>? progress, CancellationToken cancellation)
    {
        var bytes = Read(path);
        cancellation.ThrowIfCancellationRequested();
        var scan = AudioIntegrity.Scan(bytes);
        var songName = scan.Format switch
        {
            AudioFormat.Mpeg => "song.mp3",
            AudioFormat.Ogg => "song.ogg",
            AudioFormat.Wav => "song.wav",
            _ => throw new LocalSongException(LocalSongProblem.NotAudio, $"{Path.GetFileName(path)} is not MP3, Ogg Vorbis or WAVE audio"),
        };
        if (scan.Seconds > MaxSeconds)
        {
            throw new LocalSongException(LocalSongProblem.TooLong, $"the song lasts {scan.Seconds:0} s");
        }

        if (scan.Damage is { } damage)
        {
            throw new LocalSongException(LocalSongProblem.Damaged, damage);
        }

        var id = LocalStageIds.SongIdOf(bytes);
        if (store.Find(id) is not null)
        {
            throw new LocalSongException(LocalSongProblem.AlreadyAdded, "the song is in My songs already");
        }

        progress?.Report(0.05);
        var pcm = Listen(bytes, cancellation);
        progress?.Report(0.3);
        var charts = MakeCharts(pcm, lookOf?.Invoke(id), progress, cancellation);
        var tags = SongTags.Read(bytes).OrFromFileName(path);
        var durationMs = (int)(pcm.Duration * 1000);
        var entry = new LocalSongEntry
        {
            Id = id,
            Title = tags.Title ?? "?",
            Artist = tags.Artist ?? string.Empty,
            DurationMs = durationMs,
            Bpm = charts[0].Bpm,
            AddedMs = nowMs(),
            Song = songName,
        };

        var incoming = store.NewIncomingFolder();
        try
        {
            File.WriteAllBytes(Path.Combine(incoming, songName), bytes);
            for (var i = 0; i < charts.Count; i++)
            {
                charts[i].Save(Path.Combine(incoming, LocalStageStore.ChartName(i + 1)));
            }

            var cover = new Texture(CoverArt.Size, CoverArt.Size, CoverArt.Paint(Convert.ToUInt64(id, 16)));
            File.WriteAllBytes(Path.Combine(incoming, LocalStageStore.CoverName), ImageEncoder.EncodePng(cover));
            cancellation.ThrowIfCancellationRequested();
        }
        catch
        {
            LocalStageStore.Discard(incoming);
            throw;
        }

        var committed = store.Commit(incoming, entry);
        progress?.Report(1);
        return committed;
    }

    private static byte[] Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new LocalSongException(LocalSongProblem.Unreadable, $"{path}: no such file");
            }

            if (info.Length > ContentLimits.MaxPlainBytesToEncrypt)
            {
                throw new LocalSongException(LocalSongProblem.TooLong, $"{path} is larger than a song may be");
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LocalSongException(LocalSongProblem.Unreadable, $"{path}: {e.Message}", e);
        }
    }

    /// <summary>Decodes the song to one channel and holds it to the length and loudness a stage needs.</summary>
    internal static MonoPcm Listen(byte[] bytes, CancellationToken cancellation)
    {
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(bytes, AnalysisRate);
        }
        catch (AudioDecodeException e)
        {
            throw new LocalSongException(LocalSongProblem.Damaged, e.Message, e);
        }

        cancellation.ThrowIfCancellationRequested();
        if (clip.Length < MinSeconds)
        {
            throw new LocalSongException(LocalSongProblem.TooShort, $"the song lasts {clip.Length:0.0} s");
        }

        if (clip.Length > MaxSeconds)
        {
            throw new LocalSongException(LocalSongProblem.TooLong, $"the song lasts {clip.Length:0} s");
        }

        var stereo = clip.Data;
        var mono = new float[clip.Samples];
        double energy = 0;
        for (var i = 0; i < mono.Length; i++)
        {
            var s = (stereo[2 * i] + stereo[(2 * i) + 1]) * 0.5f;
            mono[i] = s;
            energy += s * s;
        }

        if (Math.Sqrt(energy / mono.Length) < SilenceRms)
        {
            throw new LocalSongException(LocalSongProblem.Silent, "the song is silent");
        }

        return new MonoPcm(mono, clip.Frequency);
    }

    private IReadOnlyList<ChartDocument> MakeCharts(MonoPcm pcm, LocalStageLook? look, IProgress<double>? progress, CancellationToken cancellation)
    {
        var inner = progress is null ? null : new Progress(p => progress.Report(0.3 + (0.6 * Math.Clamp(p, 0, 1))));
        IReadOnlyList<ChartDocument> charts;
        try
        {
            charts = charter.Chart(pcm, look, inner, cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            throw new LocalSongException(LocalSongProblem.NotCharted, $"the charts could not be made: {e.Message}", e);
        }

        cancellation.ThrowIfCancellationRequested();
        if (charts.Count != LocalStageIds.Difficulties)
        {
            throw new LocalSongException(LocalSongProblem.NotCharted, $"{charts.Count} charts were made, not {LocalStageIds.Difficulties}");
        }

        var lengthMs = (int)(pcm.Duration * 1000);
        for (var i = 0; i < charts.Count; i++)
        {
            var errors = ChartRules.Check(charts[i], LocalStageStore.ChartName(i + 1), lengthMs);
            if (errors.Count > 0)
            {
                throw new LocalSongException(LocalSongProblem.NotCharted, $"chart {i + 1}: {errors[0]}");
            }
        }

        return charts;
    }

    /// <summary>Reports straight through on the reporting thread (the caller marshals to its own loop).</summary>
    private sealed class Progress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
