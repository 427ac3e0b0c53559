/*
 * Turns judged notes into score, combo and blood during a play, and into a ResultSummary for its
 * end. Refresh comes first, taking the blood limit from the room's stage and the chart from the
 * provider. Notes then pass through DealRecord, which scores a hit itself and sends a miss to
 * DealMissNode; both report through the room. One key set tells whether a result is new, a second
 * whether it has already scored, and a dictionary by note id feeds the final tally.
 */
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Score;

/// <summary>A note as handed to the score record.</summary>
public readonly record struct RecordInfo(BaseCellModel Model);

/// <summary>
/// The play's score record: score, blood, combo, presses and the final progress. Every new result is
/// counted exactly once by the keys of what was already counted; only the player's notes count.
/// </summary>
public sealed class GameStageViewModel(GameRoomManager room)
{
    /// <summary>Within this much play time after the blood last reached 0, a miss refills it instead.</summary>
    public const int DeathGraceMs = 3000;

    private readonly HashSet<ScoreKey> recordedIDs = [];
    /// <summary>
    /// Kept apart from recordedIDs because a hold can bring a new result without a new valid one;
    /// that result is recorded but adds no score or combo.
    /// </summary>
    private readonly HashSet<ScoreKey> recordedValidIDs = [];

    /// <summary>At most one note per id: the latest one seen.</summary>
    private readonly Dictionary<int, BaseCellModel> recordedCellModels = [];

    public int Score { get; private set; }

    public int Blood { get; private set; } = 100;

    public int CurrentMaxBlood { get; private set; } = 100;

    public int CurrentCombo { get; private set; }

    public int MAXCombo { get; private set; }

    public string Sid { get; private set; } = string.Empty;

    public string Aid { get; private set; } = string.Empty;

    public float Progress { get; set; }

    public DataProvider? Provider { get; private set; }

    public float? LatelyDeadTimestamp { get; private set; }

    public int ClickCount { get; private set; }

    /// <summary>
    /// A live view of the dictionary, not a snapshot, so adding a note while enumerating it throws.
    /// </summary>
    public IReadOnlyCollection<BaseCellModel> RecordedCellModels => recordedCellModels.Values;

    public void Refresh(DataProvider provider)
    {
        Provider = provider;
        var stage = room.GameStageModel;
        Sid = stage?.Sid ?? string.Empty;
        Aid = stage?.Aid ?? string.Empty;
        var hp = stage?.Hp ?? 0;
        // A missing stage or an hp below 2 gives a single point of blood, so the first miss
        // empties it.
        Blood = CurrentMaxBlood = hp >= 2 ? hp : 1;

        // Sized for every result the chart can produce so counting never grows the sets mid-play.
        var capacity = 0;
        foreach (var note in provider.TimelineModels)
        {
            capacity += 2 + note.HoldCheckPointHitResults.Count;
        }

        recordedIDs.EnsureCapacity(capacity);
        recordedValidIDs.EnsureCapacity(capacity);
        recordedCellModels.EnsureCapacity(provider.TimelineModels.Count);
        room.RaiseBloodChanged(Blood, Blood);
    }

    /// <summary>
    /// Leaves LatelyDeadTimestamp alone, so a miss soon after the last death still refills the
    /// blood.
    /// </summary>
    public void ResetBlood()
    {
        Blood = CurrentMaxBlood;
        room.RaiseBloodChanged(Blood, CurrentMaxBlood);
    }

    public void AddClickCount(int count) => ClickCount += count;

    /// <summary>
    /// Progress may run past the end to 1.1, which the summary reports as 110.
    /// </summary>
    public void RefreshProgress(float p) => Progress = Math.Clamp(p, 0f, 1.1f);

    /// <summary>
    /// Returns true when the result is new, even if it scores nothing, and false when the note has
    /// no result yet or its key was already counted.
    /// </summary>
    public bool DealRecord(RecordInfo info)
    {
        var m = info.Model;
        if (m.ResultCount() == 0)
        {
            return false;
        }

        var id = m.Model.NodeID;
        if (!m.IsPlayerHitNote())
        {
            m.MarkPerfectSilently();
            return recordedIDs.Add(ScoreKey.Single(id));
        }

        ScoreKey resultKey;
        ScoreKey validKey;
        InnerHitResult grade;
        if (m.IsHoldCell)
        {
            // The miss mark makes a hold lost after a good head a new key even if its result count
            // has not moved: "12_1" may be counted already, "12_1_miss" is not.
            var lostAfterHead = m.HeadHitResult.IsValidScore() && m.HitResult.InnerResult == InnerHitResult.Miss;
            resultKey = ScoreKey.Hold(id, m.ResultCount(), lostAfterHead);
            // Counts valid results only: if the total goes from 2 to 3 while the valid count stays
            // 2, resultKey is new but validKey is not, so nothing is added.
            validKey = ScoreKey.Hold(id, m.ValidScoreResultTotalCount());
            // Each valid step of a hold scores by the grade of its head.
            grade = m.HeadHitResult.InnerResult;
        }
        else
        {
            resultKey = validKey = ScoreKey.Single(id);
            grade = m.HitResult.InnerResult;
        }

        if (!recordedIDs.Add(resultKey))
        {
            Remember(m);
            return false;
        }

        if (m.HitResult.InnerResult == InnerHitResult.Miss)
        {
            DealMissNode(info, 1);
            return true;
        }

        if (recordedValidIDs.Add(validKey))
        {
            CurrentCombo++;
            if (CurrentCombo > MAXCombo)
            {
                MAXCombo = CurrentCombo;
            }

            Score += GameDataConstant.HitScore(grade);
            room.RaiseScoreChanged(Score, CurrentCombo, grade, m.Lane);
        }

        Remember(m);
        return true;
    }

    /// <summary>
    /// Checks no keys itself, so every call costs blood; DealRecord calls it only for new results.
    /// </summary>
    public void DealMissNode(RecordInfo info, int missReduce)
    {
        var m = info.Model;
        CurrentCombo = 0;
        Blood = Math.Max(0, Blood - missReduce);
        var now = room.PlayingTime();
        // With a limit of 5 and a death at 10000 ms, a miss at 12000 puts the blood back to 5,
        // while one at 13000 leaves it at 0 and restarts the grace time.
        if (LatelyDeadTimestamp is > 0f && now - LatelyDeadTimestamp.Value < DeathGraceMs)
        {
            Blood = CurrentMaxBlood;
        }

        if (Blood <= 0)
        {
            LatelyDeadTimestamp = now;
        }

        room.RaiseScoreChanged(Score, 0, m.HitResult.InnerResult, m.Lane);
        room.RaiseBloodChanged(Blood, CurrentMaxBlood);
        Remember(m);
    }

    public ResultSummary GetResultSummary()
    {
        // Tallies notes, not scored steps, so a hold counts once here however often it added to
        // the combo.
        int perfect = 0, great = 0, good = 0, miss = 0;
        foreach (var note in recordedCellModels.Values)
        {
            switch (note.HitResult.InnerResult)
            {
                case InnerHitResult.Perfect: perfect++; break;
                case InnerHitResult.Great: great++; break;
                case InnerHitResult.Good: good++; break;
                case InnerHitResult.Miss: miss++; break;
            }
        }

        return new ResultSummary(
            Sid,
            Aid,
            perfect,
            great,
            good,
            miss,
            Blood,
            Score,
            MAXCombo,
            miss == 0,
            Provider?.NodeCount ?? 0,
            GameDataConstant.HitScore(InnerHitResult.Perfect) * (Provider?.SelfNodeCount ?? 0),
            0,
            ProgressPercent(),
            ClickCount);
    }

    /// <summary>Taken in single precision on purpose: 1.05 gives 104, as the result report has always shown.</summary>
    private int ProgressPercent()
    {
        var product = Progress * 100f;
        // The cast cuts off the fraction, so a product just under 105 becomes 104; rounding would
        // change the reported value.
        return (int)product;
    }

    private void Remember(BaseCellModel m) => recordedCellModels[m.Model.NodeID] = m;
}
