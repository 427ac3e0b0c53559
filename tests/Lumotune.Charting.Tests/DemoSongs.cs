using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.DemoGen.Music;
using Lumotune.DemoGen.Stages;
using Lumotune.Engine.Audio;
using Lumotune.Tests.Shared;

namespace Lumotune.Charting.Tests;

/// <summary>A lead or arpeggio note as the composer wrote it.</summary>
public readonly record struct MelodyNote(double Start, int Midi);

/// <summary>A demo song as the committed catalogue holds it, with the truth its composer knows.</summary>
public sealed record DemoSong(string Sid, string Title, double Bpm, IReadOnlyList<double> NoteStarts, IReadOnlyList<MelodyNote> MelodyNotes, IReadOnlyList<double> HeldStarts, MonoPcm Pcm)
{
    public override string ToString() => Sid;
}

/// <summary>
/// The demo catalogue's songs: decoded from content/demo with the engine's decoder (as the game plays them)
/// and paired with the composer's own notes, tempo and grid (the song starts on a downbeat at zero).
/// </summary>
public static class DemoSongs
{
    public const int SampleRate = 44100;

    private static readonly Lazy<IReadOnlyList<DemoSong>> Loaded = new(Load);

    public static IReadOnlyList<DemoSong> All => Loaded.Value;

    public static IEnumerable<object[]> Sids => DemoCatalogue.AllStages.Select(s => new object[] { s.Sid });

    public static DemoSong Get(string sid) => All.Single(s => s.Sid == sid);

    private static List<DemoSong> Load()
    {
        var folder = ContentFolder();
        var catalogue = CatalogueDocument.Load(Path.Combine(folder, CatalogueDocument.FileName));
        return DemoCatalogue.AllStages.AsParallel().AsOrdered().Select(stage =>
        {
            var song = Composer.Compose(stage.Song);
            var url = catalogue.FindBySid(stage.Sid)?.Model?.BeatmapData?.URLStr ?? throw new InvalidOperationException($"{stage.Sid} has no song in the catalogue");
            var path = Path.Combine(folder, url);
            var clip = AudioDecoder.Decode(StageFileCipher.Decrypt(Path.GetFileName(path), File.ReadAllBytes(path)), SampleRate, stage.Sid);
            var held = song.Events.Where(e => e.Sustained).Select(e => e.Start).Distinct().Order().ToList();
            var notes = song.Events.Where(e => e.Track is Track.Lead or Track.Arp).Select(e => new MelodyNote(e.Start, e.Midi)).OrderBy(n => n.Start).ToList();
            return new DemoSong(stage.Sid, stage.Title, stage.Song.Bpm, MelodyStarts(song), notes, held, ToMono(clip));
        }).ToList();
    }

    /// <summary>The lead and arpeggio note starts; starts closer than 30 ms are one onset to the ear.</summary>
    private static List<double> MelodyStarts(Song song)
    {
        var starts = song.Events.Where(e => e.Track is Track.Lead or Track.Arp).Select(e => e.Start).Order().ToList();
        var merged = new List<double>();
        foreach (var t in starts)
        {
            if (merged.Count == 0 || t - merged[^1] > 0.03)
            {
                merged.Add(t);
            }
        }

        return merged;
    }

    public static MonoPcm ToMono(AudioClip clip)
    {
        var data = clip.Data;
        var mono = new float[clip.Samples];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = 0.5f * (data[2 * i] + data[(2 * i) + 1]);
        }

        return new MonoPcm(mono, clip.Frequency);
    }

    private static string ContentFolder() => Path.Combine(RepositoryRoot.Path, "content", "demo");
}
