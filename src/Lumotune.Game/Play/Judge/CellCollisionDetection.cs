using Lumotune.Game.Play.Lanes;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Judge;

/// <summary>
/// Judges one lane's press against the notes on screen. The first note that gives an outcome wins, in
/// spawn order, so of two notes within reach the earlier one takes the press, and a late press on an
/// unjudged earlier note ends the search with a miss.
/// </summary>
public static class CellCollisionDetection
{
    private const int HoldHeadWindow = 150;

    /// <summary>Tightest first.</summary>
    private static readonly (InnerHitResult Grade, int Window)[] HitWindows =
    [
        (InnerHitResult.Perfect, 75), (InnerHitResult.Great, 100), (InnerHitResult.Good, 150),
    ];

    /// <summary>
    /// Notes missed at the head are always missed overall too, so skipping notes with an overall result
    /// also leaves out the missed ones the judge would not offer: the on-screen list can be passed as is.
    /// </summary>
    public static DetectionResult CollisionDetection(List<BaseCell> cells, in Infos infos)
    {
        var touch = infos.TouchInfo.Touch;
        foreach (var cell in cells)
        {
            var note = cell.CellModel();
            if (note is null || note.HasResult())
            {
                continue;
            }

            if (touch?.TouchingCellModel is not null && !ReferenceEquals(touch.TouchingCellModel, note))
            {
                continue;
            }

            InnerResultState outcome;
            switch (note.NodeCellType)
            {
                case BaseCellModel.CellType.SingleHit:
                    outcome = HitDetection(note, infos);
                    break;
                case BaseCellModel.CellType.SingleHold:
                    outcome = HoldDetection(note, infos);
                    break;
                default:
                    continue;
            }

            if (outcome != InnerResultState.None)
            {
                return new DetectionResult(outcome, note);
            }
        }

        return new DetectionResult(InnerResultState.None, null);
    }

    public static InnerResultState HitDetection(BaseCellModel note, in Infos infos)
    {
        if (note.Lane != infos.Key)
        {
            return InnerResultState.None;
        }

        var ts = note.Model.Ts;
        var t = infos.PlayingTime;
        foreach (var (grade, window) in HitWindows)
        {
            if (TimestampInSection(t, (float)((long)ts - window), (float)((long)ts + window)))
            {
                Bind(infos, note);
                note.InnerInvokeRefresh(CellModelState.Effected(grade));
                return InnerResultState.Effected;
            }
        }

        return t > ts ? InnerResultState.Miss : InnerResultState.None;
    }

    public static InnerResultState HoldDetection(BaseCellModel note, in Infos infos)
    {
        if (!note.HitResult.IsNone())
        {
            return InnerResultState.None;
        }

        var t = infos.PlayingTime;
        var ts = note.Model.Ts;
        var touch = infos.TouchInfo.Touch;
        if (note.HeadHitResult.IsNone() && note.Lane == infos.Key)
        {
            if (TimestampInSection(t, (float)((long)ts - HoldHeadWindow), (float)((long)ts + HoldHeadWindow)))
            {
                note.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.Head(HitResult.Of(InnerHitResult.Perfect))));
                note.InteractTouch = touch;
                Bind(infos, note);
                if (touch is not null)
                {
                    touch.TouchHitOffset = t;
                }

                return InnerResultState.Effecting;
            }

            if (t > ts)
            {
                return InnerResultState.Miss;
            }
        }

        var owned = touch is not null && ReferenceEquals(note.InteractTouch, touch);
        var sameLane = !note.HeadHitResult.IsNone() && note.Lane == infos.Key;

        if (owned && sameLane)
        {
            foreach (var checkPoint in note.HoldCheckPointHitResults)
            {
                var c = checkPoint.CheckPointTimeInterval;
                if (checkPoint.Result is not null
                    || !TimestampInSection(t, (float)((long)c - GameDataConstant.HoldIntermediateCheckDelta), (float)((long)c + GameDataConstant.HoldIntermediateCheckDelta)))
                {
                    continue;
                }

                Bind(infos, note);
                note.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.HoldIntermediate(c, HitResult.Of(InnerHitResult.Perfect))));
                if (note.AllCheckPointHasHitResult() || infos.TouchInfo.Phase == TouchingPhase.Ended)
                {
                    note.InnerInvokeRefresh(CellModelState.Effected(FinalResultAfterCheckPoints(note)));
                    return InnerResultState.Effected;
                }

                return InnerResultState.Effecting;
            }
        }

        var tail = (long)ts + note.Model.Duration + GameDataConstant.HoldIntermediateCheckDelta;
        var finish = t >= tail
            || (t >= (long)ts + HoldHeadWindow && note.HeadHitResult.IsNone())
            || (infos.TouchInfo.Phase == TouchingPhase.Ended && owned && note.Lane == infos.Key)
            || (owned && infos.Key != note.Lane);
        if (finish)
        {
            if (note.HeadHitResult.IsNone())
            {
                // An untouched hold finished from another lane's pass: its head is missed too, as the frame
                // step would have made it a moment later. With an overall result alone it had no counted
                // result, was never recorded, and went off the field uncounted (a clean report with a miss).
                note.InnerInvokeRefresh(CellModelState.Miss);
                return InnerResultState.Effected;
            }

            var head = note.HeadHitResult.InnerResult;
            var result = head is InnerHitResult.None or InnerHitResult.Miss ? InnerHitResult.Miss : InnerHitResult.Perfect;
            note.InnerInvokeRefresh(CellModelState.Effected(result));
            return InnerResultState.Effected;
        }

        return InnerResultState.None;
    }

    public static bool TimestampInSection(float ts, float lt, float rt) => ts >= 0 && lt <= ts && ts <= rt;

    /// <summary>
    /// With fewer than three checkpoints a held hold is always Perfect; otherwise it counts only when the
    /// third checkpoint from the end was held.
    /// </summary>
    private static InnerHitResult FinalResultAfterCheckPoints(BaseCellModel note)
    {
        var list = note.HoldCheckPointHitResults;
        if (list.Count < 3)
        {
            return InnerHitResult.Perfect;
        }

        return list[^3].IsValidResult() ? InnerHitResult.Perfect : InnerHitResult.Miss;
    }

    private static void Bind(in Infos infos, BaseCellModel note)
    {
        var touch = infos.TouchInfo.Touch;
        if (touch is not null && touch.TouchingCellModel is null)
        {
            touch.TouchingCellModel = note;
        }
    }
}
