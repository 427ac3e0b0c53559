using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;

namespace Lumotune.Charting.Making;

/// <summary>What every tier's chart of a song is made from: its form, its candidate notes and whose play it is.</summary>
internal sealed record SongPlan(SongForm Form, IReadOnlyList<Candidate> Candidates, PlayType PlayType, StageLook Look, int LengthMs, double Tempo)
{
    public double BeatSeconds => Form.BeatSeconds;

    public static SongPlan Of(SongAnalysis analysis, PlayType playType, StageLook look)
    {
        var form = SongForm.Read(analysis);
        var tempo = 60.0 / form.BeatSeconds;
        return new SongPlan(form, Making.Candidates.From(analysis, form), playType, look, (int)Math.Floor(analysis.Duration * 1000), tempo);
    }
}
