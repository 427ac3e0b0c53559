namespace Lumotune.Charting.Making;

/// <summary>
/// Gives one side's line its lanes so that they follow the melody: a rising pitch moves right and a falling
/// one left, a repeated pitch keeps its lane, each phrase spreads over the four lanes by its own pitch range,
/// and a lane just let go by a hold is not struck again at once. Notes without a heard pitch only avoid
/// striking the lane they just struck. Chosen over the whole line at once (a Viterbi path over the lanes),
/// so a run that meets the edge turns back where the melody does.
/// </summary>
internal static class LanePlanner
{
    private const int Lanes = 4;
    private const double AgainstMelody = 10, LeftRepeat = 6, SameLaneMoving = 4, RestrikeAfterHold = 8, LeapCost = 0.3, RangeCost = 0.6, UnpitchedRepeat = 2;

    /// <summary>Lanes that strike the same lane this soon after a moving note count as an unwanted jack.</summary>
    private const int JackMs = 300;

    private const int ReleaseMs = 150;

    public static void Assign(IReadOnlyList<LineNote> line)
    {
        var n = line.Count;
        if (n == 0)
        {
            return;
        }

        var ranges = new Dictionary<int, (float Low, float High)>();
        foreach (var note in line)
        {
            if (float.IsNaN(note.Pitch))
            {
                continue;
            }

            ranges[note.Phrase] = ranges.TryGetValue(note.Phrase, out var r)
                ? (Math.Min(r.Low, note.Pitch), Math.Max(r.High, note.Pitch))
                : (note.Pitch, note.Pitch);
        }

        var cost = new double[n * Lanes];
        var from = new byte[n * Lanes];
        for (var lane = 0; lane < Lanes; lane++)
        {
            cost[lane] = Placement(line[0], lane, ranges);
        }

        for (var i = 1; i < n; i++)
        {
            for (var to = 0; to < Lanes; to++)
            {
                var best = double.MaxValue;
                var bestFrom = 0;
                for (var at = 0; at < Lanes; at++)
                {
                    var c = cost[((i - 1) * Lanes) + at] + Step(line[i - 1], at, line[i], to);
                    if (c < best)
                    {
                        best = c;
                        bestFrom = at;
                    }
                }

                cost[(i * Lanes) + to] = best + Placement(line[i], to, ranges);
                from[(i * Lanes) + to] = (byte)bestFrom;
            }
        }

        var end = 0;
        for (var lane = 1; lane < Lanes; lane++)
        {
            if (cost[((n - 1) * Lanes) + lane] < cost[((n - 1) * Lanes) + end])
            {
                end = lane;
            }
        }

        for (var i = n - 1; i >= 0; i--)
        {
            line[i].Lane = end;
            end = from[(i * Lanes) + end];
        }
    }

    /// <summary>How far a lane lies from where the note's pitch sits in its phrase's range.</summary>
    private static double Placement(LineNote note, int lane, Dictionary<int, (float Low, float High)> ranges)
    {
        if (float.IsNaN(note.Pitch) || !ranges.TryGetValue(note.Phrase, out var range))
        {
            return 0;
        }

        var target = range.High > range.Low ? (note.Pitch - range.Low) * (Lanes - 1) / (range.High - range.Low) : (Lanes - 1) / 2.0;
        return RangeCost * Math.Abs(lane - target);
    }

    private static double Step(LineNote previous, int at, LineNote next, int to)
    {
        var gap = next.Ts - (previous.Ts + previous.Duration);
        var cost = 0.0;
        if (previous.Duration > 0 && at == to && gap < ReleaseMs)
        {
            cost += RestrikeAfterHold;
        }

        if (float.IsNaN(previous.Pitch) || float.IsNaN(next.Pitch))
        {
            return cost + (at == to ? UnpitchedRepeat : 0);
        }

        var interval = next.Pitch - previous.Pitch;
        var pitchWay = Math.Abs(interval) < 0.5f ? 0 : Math.Sign(interval);
        var laneWay = Math.Sign(to - at);
        if (pitchWay != 0 && laneWay != pitchWay)
        {
            cost += AgainstMelody;
        }

        if (pitchWay == 0 && to != at)
        {
            cost += LeftRepeat;
        }

        if (pitchWay != 0 && to == at && gap < JackMs)
        {
            cost += SameLaneMoving;
        }

        return cost + (LeapCost * Math.Max(0, Math.Abs(to - at) - Math.Abs(interval)));
    }
}

/// <summary>A line note while lanes are chosen: its time, hold length, pitch (NaN when unheard) and phrase.</summary>
internal sealed class LineNote(Candidate source, int hitType, int duration)
{
    public Candidate Source { get; } = source;

    public int Ts => Source.Ts;

    public float Pitch => Source.Pitch;

    public int Phrase => Source.Phrase.Index;

    public int HitType { get; } = hitType;

    public int Duration { get; } = duration;

    public int Lane { get; set; }
}
