using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Automation;

public enum LaneAction
{
    Down = 0,
    Up = 1,
}

/// <summary>One scripted finger change: at a play-clock time (ms), a lane goes down or up.</summary>
public readonly record struct LaneEvent(long Time, int Lane, LaneAction Action);

/// <summary>The input script could not be read.</summary>
public sealed class LaneScriptException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A list of finger changes in time order: built from the chart for autoplay, or read from an input
/// script file of {"time", "lane", "action"} records.
/// </summary>
public sealed class LaneScript
{
    /// <summary>How long autoplay keeps a single hit's lane down.</summary>
    public const int TapLengthMs = 40;

    public LaneScript(IEnumerable<LaneEvent> events)
    {
        // Stable by time: a release and a press of the same moment keep their written order.
        Events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public IReadOnlyList<LaneEvent> Events { get; }

    /// <summary>
    /// Presses every player note at its time and releases single hits shortly after (before the next press
    /// of the same lane) and holds at their tail.
    /// </summary>
    public static LaneScript Autoplay(IReadOnlyList<BaseCellModel> timeline)
    {
        var byLane = new List<BaseCellModel>[4];
        for (var i = 0; i < 4; i++)
        {
            byLane[i] = [];
        }

        foreach (var note in timeline)
        {
            if (note.IsPlayerHitNote())
            {
                byLane[(int)note.Lane].Add(note);
            }
        }

        var events = new List<LaneEvent>();
        for (var lane = 0; lane < 4; lane++)
        {
            var notes = byLane[lane];
            notes.Sort(static (a, b) => a.Model.Ts.CompareTo(b.Model.Ts));
            for (var k = 0; k < notes.Count; k++)
            {
                var ts = (long)notes[k].Model.Ts;
                var up = notes[k].IsHoldCell ? ts + Math.Max(1, notes[k].Model.Duration) : ts + TapLengthMs;
                if (k + 1 < notes.Count)
                {
                    up = Math.Min(up, (long)notes[k + 1].Model.Ts - 1);
                }

                events.Add(new LaneEvent(ts, lane, LaneAction.Down));
                events.Add(new LaneEvent(Math.Max(ts + 1, up), lane, LaneAction.Up));
            }
        }

        return new LaneScript(events);
    }

    public static LaneScript Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            throw new LaneScriptException($"cannot read input script {path}: {e.Message}", e);
        }
    }

    public static LaneScript Parse(ReadOnlySpan<byte> json)
    {
        List<Record?>? records;
        try
        {
            records = JsonSerializer.Deserialize<List<Record?>>(json);
        }
        catch (JsonException e)
        {
            throw new LaneScriptException($"input script is not a list of {{time, lane, action}}: {e.Message}", e);
        }

        var events = new List<LaneEvent>();
        foreach (var r in records ?? [])
        {
            if (r is null)
            {
                continue;
            }

            if (r.Lane is < 0 or > 3)
            {
                throw new LaneScriptException($"input script lane {r.Lane} at {r.Time} ms is not 0-3");
            }

            var action = r.Action switch
            {
                "down" => LaneAction.Down,
                "up" => LaneAction.Up,
                _ => throw new LaneScriptException($"input script action \"{r.Action}\" at {r.Time} ms is not \"down\" or \"up\""),
            };
            events.Add(new LaneEvent((long)Math.Clamp(r.Time, long.MinValue / 2, long.MaxValue / 2), r.Lane, action));
        }

        return new LaneScript(events);
    }

    private sealed record Record(
        [property: JsonPropertyName("time")] double Time,
        [property: JsonPropertyName("lane")] int Lane,
        [property: JsonPropertyName("action")] string? Action);
}

/// <summary>
/// Plays a lane script as fingers: each held lane is one finger at its lane's centre. Advance it with
/// the play clock before the frame's input is read.
/// </summary>
public sealed class ScriptedLaneFingers(LaneScript script, float screenWidth, float screenHeight) : IFingerSource
{
    private readonly bool[] held = new bool[4];
    private int next;

    public bool Finished => next >= script.Events.Count;

    /// <summary>Time of the next change, or null when the script is done.</summary>
    public long? NextTime => next < script.Events.Count ? script.Events[next].Time : null;

    public bool IsHeld(int lane) => held[lane];

    /// <summary>Applies every change due at or before the given play time.</summary>
    public void Advance(long playTime)
    {
        while (next < script.Events.Count && script.Events[next].Time <= playTime)
        {
            var e = script.Events[next++];
            held[e.Lane] = e.Action == LaneAction.Down;
        }
    }

    public int ReadFingers(Span<Vector2> positions)
    {
        var count = 0;
        for (var lane = 0; lane < 4 && count < positions.Length; lane++)
        {
            if (held[lane])
            {
                positions[count++] = LaneCentre((GameDetailKeyType)lane, screenWidth, screenHeight);
            }
        }

        return count;
    }

    /// <summary>The screen point (y from the bottom) under a lane's notes, half-way up.</summary>
    public static Vector2 LaneCentre(GameDetailKeyType lane, float screenWidth, float screenHeight)
    {
        // The play field is 1080 units wide and centred; lane x is its offset from the centre.
        var x = (0.5f + (GameDataConstant.LaneX(lane) / 1080f)) * screenWidth;
        return new Vector2(x, screenHeight * 0.5f);
    }
}
