using System.Globalization;
using System.Text;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Tests.Play.Engine;

/// <summary>
/// Scripted presses on the headless host's 1 ms step are judged at exactly the millisecond they were
/// scripted for: one table of every offset from -160 to +160 ms around a note. Each press is the shortest
/// tap the step can script, down at its time and up 1 ms later.
/// </summary>
public sealed class MillisecondJudgementTests : IDisposable
{
    private const int Offsets = 321;
    private const int SpacingMs = 100;

    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-ms-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The judgement the windows give a pass <paramref name="offset"/> ms from its note; null before the windows open.</summary>
    private static InnerHitResult? Window(int offset) => offset switch
    {
        < -150 => null,
        _ when Math.Abs(offset) <= 75 => InnerHitResult.Perfect,
        _ when Math.Abs(offset) <= 100 => InnerHitResult.Great,
        <= 150 => InnerHitResult.Good,
        _ => InnerHitResult.Miss,
    };

    /// <summary>
    /// What a tap at <paramref name="offset"/> gives, and when (ms from the note). The press's own pass decides
    /// unless it comes before the windows open; then the release's pass 1 ms later is judged (a lane is
    /// judged once more as it lifts), and without either the frame step counts the miss 151 ms late.
    /// </summary>
    private static (InnerHitResult Result, int At) Expected(int offset)
    {
        if (Window(offset) is { } atPress && atPress != InnerHitResult.Miss)
        {
            return (atPress, offset);
        }

        if (Window(offset) is null && Window(offset + 1) is { } atRelease)
        {
            return (atRelease, offset + 1);
        }

        return (InnerHitResult.Miss, 151);
    }

    [Fact]
    public void Every_offset_from_minus_160_to_plus_160_gives_the_judgement_of_its_window()
    {
        // Note i is at 1000 + 100 i in lane i % 4 and is pressed i - 160 ms from its time. Notes of one lane
        // are 400 ms apart, so no press reaches a neighbour's window.
        var stage = StageFolderWriter.Write(dir, notes: Offsets, spacingMs: SpacingMs, holdEvery: 0, seconds: 36, hp: 1000);
        var script = new StringBuilder("[");
        for (var i = 0; i < Offsets; i++)
        {
            var press = NoteTime(i) + Offset(i);
            script.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? "," : "")}}{"time": {{press}}, "lane": {{i % 4}}, "action": "down"},{"time": {{press + 1}}, "lane": {{i % 4}}, "action": "up"}""");
        }

        var scriptPath = Path.Combine(dir, "offsets.json");
        File.WriteAllText(scriptPath, script.Append(']').ToString());

        ChartTestRunner? runner = null;
        var judgedAt = new Dictionary<int, long>();
        var code = ChartTestRunner.RunHeadless(new ChartTestRequest(stage, InputScriptPath: scriptPath), new StringWriter(), new StringWriter(), r =>
        {
            runner = r;
            var timeline = r.Behaviour!.Presenter.Provider!.TimelineModels;

            // Every judgement reaches the score record; note the clock for each note judged since the last one.
            r.Room!.ScoreChanged += (_, _, _, _) =>
            {
                foreach (var note in timeline)
                {
                    var index = (note.Model.Ts - 1000) / SpacingMs;
                    if (note.HasResult() && !judgedAt.ContainsKey(index))
                    {
                        judgedAt[index] = r.Room.APlayer!.PlayingTimestamp();
                    }
                }
            };
        });
        Assert.Equal(0, code);

        var notes = runner!.Behaviour!.Presenter.Provider!.TimelineModels.OrderBy(n => n.Model.Ts).ToList();
        Assert.Equal(Offsets, notes.Count);
        var table = new StringBuilder();
        var wrong = new List<string>();
        for (var i = 0; i < Offsets; i++)
        {
            var offset = Offset(i);
            var (expected, expectedAt) = Expected(offset);
            var got = notes[i].HitResult.InnerResult;
            var at = judgedAt.TryGetValue(i, out var clock) ? clock - NoteTime(i) : (long?)null;
            table.AppendLine(CultureInfo.InvariantCulture, $"{offset,5} {expected,-8} {got,-8} {at,5}");
            if (got != expected || at != expectedAt)
            {
                wrong.Add($"offset {offset}: expected {expected} at {expectedAt}, got {got} at {at}");
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {Offsets} rows differ:\n{string.Join('\n', wrong)}\n\noffset expected got judged-at\n{table}");
    }

    private static int NoteTime(int i) => 1000 + (i * SpacingMs);

    private static int Offset(int i) => i - 160;
}
