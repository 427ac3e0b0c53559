/*
 * Holds one note's judgement from the building of the timeline to the end of the play. The
 * constructor fixes the note's kind and lays out a hold's checkpoints from tempo and length. After
 * that, InnerInvokeRefresh takes each state and sends it to the single-hit or the hold branch;
 * these write the head and overall results through the property setters, so subscribed handlers
 * hear of them, and set NeedRecycle on an Effected result. CellLiveController polls that flag to
 * free the on-screen object, and IsInit keeps it from spawning the note twice.
 */
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Judge;
using Lumotune.Content.Catalogue;

namespace Lumotune.Game.Play.Notes;

/// <summary>
/// One logical note, made from one action when the timeline is built. It lives for the whole play; the
/// judge changes it only by handing it a <see cref="CellModelState"/>.
/// </summary>
public sealed class BaseCellModel
{
    public enum CellType
    {
        SingleHit = 0,
        SingleHold = 1,
        CPUSingleHit = 2,
        CPUSingleHold = 3,
    }

    /// <summary>
    /// A hold gets at most this many checkpoints. Sixteenths at 120 bpm fill 20 minutes with it; beyond
    /// that a chart is broken and would otherwise exhaust memory.
    /// </summary>
    public const int MaxCheckPoints = 10_000;

    private HitResult hitResult = HitResult.None;
    private HitResult headHitResult = HitResult.None;
    private Action<HitResult>? hitResultChangedHandler;
    private Action<HitResult>? headHitResultChangedHandler;

    public BaseCellModel(BeatmapActionModel action, BeatmapAmbientModel.RoleAnimationType animationType, PlayType gameType)
    {
        // Model comes first because IsHoldCell and CreateCheckPoints read it.
        Model = action;
        AnimationType = animationType;
        State = CellModelState.Idle;
        NodeCellType = CellTypeFor(action, gameType);
        if (IsHoldCell)
        {
            CreateCheckPoints();
        }
    }

    public BeatmapActionModel Model { get; }

    public BeatmapAmbientModel.RoleAnimationType AnimationType { get; }

    public CellType NodeCellType { get; }

    public bool IsInit { get; set; }

    public bool NeedRecycle { get; set; }

    /// <summary>
    /// Whole milliseconds between checkpoints; 0 for a single hit, int.MinValue when the tempo
    /// gives no finite spacing.
    /// </summary>
    public int JudgeInterval { get; private set; }

    /// <summary>
    /// The number of checkpoints made for a hold, at least 1; stays 0 for a single hit.
    /// </summary>
    public int NeedJudgeCount { get; private set; }

    public StageTouch? InteractTouch { get; set; }

    public List<CheckPointHitResult> HoldCheckPointHitResults { get; } = [];

    public CellModelState State { get; private set; }

    public HitResult HitResult
    {
        get => hitResult;
        set
        {
            // Stored before the call, so a handler that reads the note sees the new value. Setting
            // the same value again calls the handlers again.
            hitResult = value;
            hitResultChangedHandler?.Invoke(value);
        }
    }

    public HitResult HeadHitResult
    {
        get => headHitResult;
        set
        {
            headHitResult = value;
            headHitResultChangedHandler?.Invoke(value);
        }
    }

    public bool IsHoldCell => Model is not null && Model.GetActionType() == ActionType.Hold;

    public GameDetailKeyType Lane => Model.GetKey();

    public void AddHitResultChangedHandler(Action<HitResult> handler) => hitResultChangedHandler += handler;

    public void RemoveHitResultChangedHandler(Action<HitResult> handler) => hitResultChangedHandler -= handler;

    public void AddHeadHitResultChangedHandler(Action<HitResult> handler) => headHitResultChangedHandler += handler;

    public void RemoveHeadHitResultChangedHandler(Action<HitResult> handler) => headHitResultChangedHandler -= handler;

    public bool IsPlayerHitNote() => NodeCellType is CellType.SingleHit or CellType.SingleHold;

    public bool HasResult() => !hitResult.IsNone();

    /// <summary>
    /// Counts the judgements given so far, misses included. A hold counts its head and its judged
    /// checkpoints but not its overall result: a judged head and 3 of 8 checkpoints give 4.
    /// </summary>
    public int ResultCount()
    {
        if (!IsHoldCell)
        {
            return hitResult.IsNone() ? 0 : 1;
        }

        var count = headHitResult.IsNone() ? 0 : 1;
        foreach (var c in HoldCheckPointHitResults)
        {
            if (c.Result is not null)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Counts the same parts as ResultCount, but a miss adds nothing.
    /// </summary>
    public int ValidScoreResultTotalCount()
    {
        if (!IsHoldCell)
        {
            return hitResult.IsValidScore() ? 1 : 0;
        }

        var count = headHitResult.IsValidScore() ? 1 : 0;
        foreach (var c in HoldCheckPointHitResults)
        {
            if (c.IsValidResult())
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Looks at the overall result only, for a hold too, so the answer is 0 or 1.
    /// </summary>
    public int ValidScoreResultCount(InnerHitResult r) => hitResult.InnerResult == r ? 1 : 0;

    /// <summary>
    /// An empty list gives true, so a single hit passes at once.
    /// </summary>
    public bool AllCheckPointHasHitResult()
    {
        foreach (var c in HoldCheckPointHitResults)
        {
            if (c.Result is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An on-screen object has taken the note.</summary>
    public void Refresh()
    {
        IsInit = true;
        NeedRecycle = false;
    }

    /// <summary>
    /// Drops the listeners of both results; the results themselves and State stay.
    /// </summary>
    public void Resign()
    {
        hitResultChangedHandler = null;
        headHitResultChangedHandler = null;
    }

    /// <summary>The rival's results are marked played without anyone listening.</summary>
    internal void MarkPerfectSilently() => hitResult = HitResult.Of(InnerHitResult.Perfect);

    public void InnerInvokeRefresh(CellModelState s)
    {
        // Set before the branches run, so the handlers they trigger already see the new State.
        State = s;
        if (IsHoldCell)
        {
            ApplyToHold(s);
        }
        else
        {
            ApplyToSingleHit(s);
        }
    }

    private void ApplyToSingleHit(CellModelState s)
    {
        // A state that matches no case, such as Effected without a result, changes only State.
        switch (s.State)
        {
            case CellInnerState.Miss:
                // A single hit has no separate head, so both results get the same value, with the
                // head's handlers called first. NeedRecycle is left alone, so a miss does not ask
                // for the object back.
                HeadHitResult = HitResult.Of(InnerHitResult.Miss);
                HitResult = HitResult.Of(InnerHitResult.Miss);
                break;
            case CellInnerState.Effected when s.HitResult is not null:
                HeadHitResult = s.HitResult;
                HitResult = s.HitResult;
                NeedRecycle = true;
                break;
            // The guard keeps a note that was already hit or missed from being judged, and its
            // handlers from being called, a second time.
            case CellInnerState.Invisible when hitResult.IsNone():
                HeadHitResult = HitResult.Of(InnerHitResult.Miss);
                HitResult = HitResult.Of(InnerHitResult.Miss);
                break;
        }
    }

    private void ApplyToHold(CellModelState s)
    {
        switch (s.State)
        {
            case CellInnerState.Miss:
                // A head judged earlier keeps its result: Great at the head and a later miss end
                // as head Great, overall Miss.
                if (headHitResult.IsNone())
                {
                    HeadHitResult = HitResult.Of(InnerHitResult.Miss);
                }

                HitResult = HitResult.Of(InnerHitResult.Miss);
                break;
            // Progress within the hold: the head or one checkpoint time is written, and the
            // overall result is left for a later state.
            case CellInnerState.Effecting when s.EffectingInfo is { } info:
                if (info.State == EffectingInfo.EffectingInfoState.Head)
                {
                    if (info.HitResult is not null)
                    {
                        HeadHitResult = info.HitResult;
                    }
                }
                else if (info.CheckPointResult is not null)
                {
                    ReplaceCheckPoint(info.CheckPointTime, info.CheckPointResult);
                }

                break;
            case CellInnerState.Effected when s.HitResult is not null:
                HitResult = s.HitResult;
                NeedRecycle = true;
                break;
            // Misses the hold only if its head was never judged; otherwise nothing but State
            // changes.
            case CellInnerState.Invisible when headHitResult.IsNone():
                HeadHitResult = HitResult.Of(InnerHitResult.Miss);
                HitResult = HitResult.Of(InnerHitResult.Miss);
                break;
        }
    }

    /// <summary>
    /// A checkpoint's result replaces every checkpoint of the same time; the list stays in time order.
    /// The usual case (one checkpoint of that time) is updated in place, which keeps the order as is.
    /// </summary>
    private void ReplaceCheckPoint(int time, HitResult result)
    {
        var list = HoldCheckPointHitResults;
        var matches = 0;
        var index = -1;
        // Runs through the whole list instead of stopping at the first match, because the number
        // of matches decides the path. Times can coincide when they were clamped to int.MaxValue.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].CheckPointTimeInterval == time)
            {
                matches++;
                index = i;
            }
        }

        if (matches == 1)
        {
            list[index].Result = result;
            return;
        }

        // No match also ends here, so an unknown time adds a checkpoint, while several matches
        // shrink to one.
        ReplaceAllOfTime(list, time, result);
    }

    // Kept apart so the closure over the time is only made on this rare road, not on every checkpoint.
    private static void ReplaceAllOfTime(List<CheckPointHitResult> list, int time, HitResult result)
    {
        list.RemoveAll(c => c.CheckPointTimeInterval == time);
        list.Add(new CheckPointHitResult(time, result));
        list.Sort(static (a, b) => a.CheckPointTimeInterval.CompareTo(b.CheckPointTimeInterval));
    }

    private static CellType CellTypeFor(BeatmapActionModel action, PlayType gameType)
    {
        var hold = action.GetActionType() == ActionType.Hold;
        // The rival's notes are BOSS notes in a Bf play and BF notes in a Boss play. Other play
        // types have no rival, so their notes all count as the player's.
        var rival = gameType switch
        {
            PlayType.Bf => action.GetHitType() == HitType.BOSS,
            PlayType.Boss => action.GetHitType() == HitType.BF,
            _ => false,
        };
        return (rival, hold) switch
        {
            (true, true) => CellType.CPUSingleHold,
            (true, false) => CellType.CPUSingleHit,
            (false, true) => CellType.SingleHold,
            _ => CellType.SingleHit,
        };
    }

    /// <summary>
    /// Checkpoints every sixteenth note of the action's tempo; a hold too short for two of them gets one,
    /// a frame before its tail (never before its head).
    /// </summary>
    private void CreateCheckPoints()
    {
        // A quarter of a beat: 120 bpm gives 60000 / 120 * 0.25 = 125 ms. A bpm of zero gives
        // infinity, which the finite check catches.
        var interval = 60000.0 / Model.Bpm * 0.25;
        JudgeInterval = double.IsFinite(interval) ? TruncateToInt(interval) : int.MinValue;

        // A zero or negative spacing (no usable tempo) cannot place several checkpoints.
        var n = JudgeInterval > 0 ? TruncateToInt((double)Model.Duration / JudgeInterval) : 0;
        // Checkpoints are counted from the head, so the cap drops the latest ones.
        if (n > MaxCheckPoints)
        {
            App.GameLog.Current.Line($"BaseCellModel - hold {Model.NodeID} at {Model.Ts} ms would have {n} checkpoints; keeping {MaxCheckPoints}");
            n = MaxCheckPoints;
        }

        NeedJudgeCount = n > 1 ? n : 1;
        // With 125 ms spacing a 1000 ms hold gets 8 checkpoints, from Ts + 125 to Ts + 1000. The
        // loop starts at 1 because the head has its own result.
        if (n > 1)
        {
            HoldCheckPointHitResults.Capacity = n;
            for (var i = 1; i <= NeedJudgeCount; i++)
            {
                // The product is taken as long, so a late hold cannot overflow before the clamp.
                HoldCheckPointHitResults.Add(new CheckPointHitResult(ClampToInt(Model.Ts + ((long)i * JudgeInterval))));
            }
        }
        else
        {
            // A 200 ms hold at 125 ms spacing has n = 1 and gets its checkpoint at Ts + 184. A 10
            // ms hold would land at Ts - 6, which Max lifts to Ts.
            var tail = ClampToInt((long)Model.Ts + Model.Duration - GameDataConstant.OneFrameTimestamp);
            HoldCheckPointHitResults.Add(new CheckPointHitResult(Math.Max(Model.Ts, tail)));
        }
    }

    /// <summary>
    /// Pins a time to the int limits where a plain cast would wrap around.
    /// </summary>
    internal static int ClampToInt(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    /// <summary>
    /// Drops the fraction, 88.2 to 88, and pins values beyond the int range. NaN would slip
    /// through, so callers must rule it out.
    /// </summary>
    private static int TruncateToInt(double value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
}
