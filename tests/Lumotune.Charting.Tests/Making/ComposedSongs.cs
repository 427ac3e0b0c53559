using Lumotune.Charting.Analysis;
using Lumotune.DemoGen.Music;
using Lumotune.DemoGen.Stages;
using ContentPlayType = Lumotune.Content.Catalogue.PlayType;

namespace Lumotune.Charting.Tests.Making;

/// <summary>
/// The demo songs as a perfect ear would hear them: the analysis made from the notes the composer wrote
/// (lead and arpeggio notes with their pitch, drum hits without one, the lead's held notes, the sections
/// with their loudness), so the chart maker is tested apart from the analysis.
/// </summary>
internal static class ComposedSongs
{
    private static readonly Lazy<IReadOnlyList<(string Sid, ContentPlayType PlayType, SongAnalysis Analysis)>> All = new(() =>
        [.. DemoCatalogue.AllStages.Select(s => (s.Sid, (ContentPlayType)(int)s.PlayType, Heard(Composer.Compose(s.Song))))]);

    public static IReadOnlyList<(string Sid, ContentPlayType PlayType, SongAnalysis Analysis)> Songs => All.Value;

    public static TheoryData<string> Sids() => [.. DemoCatalogue.AllStages.Select(s => s.Sid)];

    public static (ContentPlayType PlayType, SongAnalysis Analysis) Get(string sid)
    {
        var song = Songs.First(s => s.Sid == sid);
        return (song.PlayType, song.Analysis);
    }

    private static SongAnalysis Heard(Song song)
    {
        var beat = song.BeatSeconds;
        var beats = new List<double>();
        for (var t = 0.0; t < song.Duration; t += beat)
        {
            beats.Add(t);
        }

        var onsets = new List<Onset>();
        foreach (var e in song.Events.Where(e => e.Track is Track.Lead or Track.Arp or Track.Drum).OrderBy(e => e.Start).ThenBy(e => e.Track))
        {
            // Notes struck together are one onset; the lead (first in the order) gives its pitch.
            if (onsets.Count > 0 && e.Start - onsets[^1].Time < 0.02)
            {
                continue;
            }

            var pitch = e.Track == Track.Drum ? float.NaN : e.Midi;
            onsets.Add(new Onset(e.Start, (float)(e.Track == Track.Drum ? e.Velocity * 0.5 : e.Velocity), pitch));
        }

        var sustains = song.Events.Where(e => e.Track == Track.Lead && e.Length >= 0.3)
            .Select(e => new SustainedNote(e.Start, e.Start + e.Length, e.Midi)).ToList();
        var sections = song.Sections.Select(s =>
        {
            var loudness = song.Events.Where(e => e.Start >= s.Start && e.Start < s.End).Sum(e => e.Velocity * Math.Min(e.Length, beat));
            return new Analysis.Section(s.Start, s.End, (float)(loudness / (s.End - s.Start)));
        }).ToList();
        return new SongAnalysis(song.Duration, song.Spec.Bpm, 0, beats, [.. beats.Where((_, i) => i % 4 == 0)], onsets, sustains, sections);
    }
}
