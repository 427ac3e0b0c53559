namespace Lumotune.Content.Charts;

/// <summary>What a chart must satisfy to play as written: the game never sorts, so order is the author's job.</summary>
public static class ChartRules
{
    /// <summary>
    /// How far past the song's end a chart's "total_time" (or a stage's "duration") may reach. The game ends
    /// every play by the song's end plus this much, whatever the chart says, so that a wrong length cannot
    /// keep a play running after its music.
    /// </summary>
    public const int SongEndMarginMs = 3000;

    /// <summary>After this many problems in one file the rest are counted, not listed.</summary>
    private const int MaxListedErrors = 20;

    /// <param name="songLengthMs">Length of the decoded song, when known: no note may start after it.</param>
    public static List<ContentError> Check(ChartDocument chart, string fileName, int? songLengthMs = null)
    {
        var errors = new List<ContentError>();
        var hidden = 0;
        void Fail(string field, string message)
        {
            if (errors.Count < MaxListedErrors)
            {
                errors.Add(new ContentError(fileName, field, message));
            }
            else
            {
                hidden++;
            }
        }

        if (!(chart.Bpm > 0) || float.IsInfinity(chart.Bpm))
        {
            Fail("bpm", $"must be greater than 0 (is {chart.Bpm})");
        }

        if (!(chart.Speed > 0) || float.IsInfinity(chart.Speed))
        {
            Fail("speed", $"must be greater than 0 (is {chart.Speed})");
        }

        if (chart.TotalTime <= 0)
        {
            Fail("total_time", $"must be greater than 0 ms (is {chart.TotalTime})");
        }
        else if (songLengthMs is { } songLength && chart.TotalTime > (long)songLength + SongEndMarginMs)
        {
            Fail("total_time", $"{chart.TotalTime} ms reaches past the end of the song ({songLength} ms) by more than {SongEndMarginMs} ms");
        }

        var actions = chart.Actions ?? [];
        if (actions.Count == 0)
        {
            Fail("actions", "the chart has no notes");
        }

        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var at = $"actions[{i}]";
            if (action is null)
            {
                Fail(at, "is null");
                continue;
            }

            if (action.Ts < 0)
            {
                Fail($"{at}.ts", $"must not be negative (is {action.Ts})");
            }
            else if (i > 0 && actions[i - 1] is { } previous && action.Ts < previous.Ts)
            {
                Fail($"{at}.ts", $"actions not in ascending \"ts\": {action.Ts} comes after {previous.Ts}");
            }

            if (action.Key is < 0 or > 3)
            {
                Fail($"{at}.key", $"lane must be 0 to 3 (is {action.Key})");
            }

            if (action.HitType is < 0 or > 2)
            {
                Fail($"{at}.hit_type", $"must be 0 (both), 1 (boss) or 2 (boy-friend) (is {action.HitType})");
            }

            if (action.IsHold && action.Duration <= 0)
            {
                Fail($"{at}.duration", $"a hold note needs a duration greater than 0 ms (is {action.Duration})");
            }

            if (songLengthMs is { } length && action.Ts > length)
            {
                Fail($"{at}.ts", $"note at {action.Ts} ms comes after the end of the song ({length} ms)");
            }
        }

        var ambients = chart.Ambients ?? [];
        for (var i = 0; i < ambients.Count; i++)
        {
            if (ambients[i] is null)
            {
                Fail($"ambients[{i}]", "is null");
            }
            else if (i > 0 && ambients[i - 1] is { } previous && ambients[i].Ts < previous.Ts)
            {
                Fail($"ambients[{i}].ts", $"ambients not in ascending \"ts\": {ambients[i].Ts} comes after {previous.Ts}");
            }
        }

        if (hidden > 0)
        {
            errors.Add(new ContentError(fileName, "", $"... and {hidden} more problems"));
        }

        return errors;
    }
}
