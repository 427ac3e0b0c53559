using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Lanes;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Roles;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Score;

namespace Lumotune.Game.Play.Judge;

/// <summary>
/// The play's judge: one touch record per lane, judging of the pressed lanes against the notes on
/// screen, misses of overdue notes, the rival's automatic notes, and every new result handed to the
/// score record. A new press is judged at the play time it reached the game where its fingers' source
/// knows that moment (a key stamped at its arrival while the loop was drawing), else at the play clock of
/// the pass; press times never run backwards. Everything else uses the play clock of the pass.
/// </summary>
public sealed class HitNodeController
{
    /// <summary>A press that judged nothing for this long stops being fresh.</summary>
    public const int PressExpiryMs = 3000;

    private readonly GameRoomManager room;
    private readonly CellLiveController cellLive;
    private readonly StageRolePresenter rolePresenter;
    private readonly PlayRoomGlideTouches glideTouches;
    private readonly Dictionary<GameDetailKeyType, TouchInfo> touchingStatusDict = [];
    private readonly Dictionary<GameDetailKeyType, TouchInfo> highlightKeyInfos = [];
    private readonly List<GameDetailKeyType> passLanes = [];
    private readonly List<BaseCell> missSnapshot = [];
    private readonly HashSet<BaseCellModel> timedNotes = [];
    private float lastPressAt;

    public HitNodeController(GameRoomManager room, CellLiveController cellLive, StageRolePresenter rolePresenter, PlayRoomGlideTouches glideTouches)
    {
        this.room = room;
        this.cellLive = cellLive;
        this.rolePresenter = rolePresenter;
        this.glideTouches = glideTouches;
        ViewModel = new GameStageViewModel(room);
    }

    public GameStageViewModel ViewModel { get; }

    /// <summary>Where the player's presses landed against their notes (the hit-error bar, early/late, the offset suggestion).</summary>
    public HitErrorLog HitErrors { get; } = new();

    /// <summary>Touch status changes are dropped while false (the play is paused or not started).</summary>
    public bool ClickDetection { get; set; }

    /// <summary>Fires a lane's press effect (the animator trigger "Play" of the lane's effect).</summary>
    public Action<GameDetailKeyType>? KeyEffect { get; set; }

    public IReadOnlyDictionary<GameDetailKeyType, TouchInfo> TouchingStatus => touchingStatusDict;

    public void InitGlideTouch() => glideTouches.TouchStatusAction = ReceivedTouchesStatusChangedHandler;

    public void InitData(DataProvider provider)
    {
        ViewModel.Refresh(provider);
        timedNotes.Clear();
        timedNotes.EnsureCapacity(provider.TimelineModels.Count);
        lastPressAt = 0;
        touchingStatusDict.Clear();
        highlightKeyInfos.Clear();
        foreach (var lane in glideTouches.AllTypes)
        {
            touchingStatusDict[lane] = new TouchInfo(lane, TouchingPhase.Ended, new StageTouch());
        }
    }

    public void UpdateStatusMachines()
    {
        RefreshKeyStatusMachines();
        glideTouches.UpdateJudgeTouch();
    }

    public void ReceivedTouchesStatusChangedHandler(List<TouchInfo> infos)
    {
        if (room.APlayer is null || room.PlayingTime() <= 0 || !ClickDetection)
        {
            return;
        }

        var now = room.PlayingTime();
        var presses = 0;
        foreach (var received in infos)
        {
            if (!touchingStatusDict.TryGetValue(received.Key, out var record) || record.Phase == received.Phase)
            {
                continue;
            }

            if (received.Phase == TouchingPhase.Ended)
            {
                record.Phase = TouchingPhase.Ended;
                highlightKeyInfos[received.Key] = record;
                RefreshKeyStatusMachines();
                highlightKeyInfos.Remove(received.Key);
            }
            else
            {
                var touch = record.Touch!;
                touch.TouchingCellModel = null;
                record.Phase = TouchingPhase.Touching;
                touch.State = TouchState.Virgin;
                var at = PressTime(received.DownAt, now);
                touch.TouchBeganTs = (long)at;
                touch.JudgedAt = at;
                presses++;
                highlightKeyInfos[received.Key] = record;
                KeyEffect?.Invoke(received.Key);
            }
        }

        ViewModel.AddClickCount(presses);
        RefreshKeyStatusMachines();
        foreach (var record in touchingStatusDict.Values)
        {
            record.Touch!.JudgedAt = null;
        }
    }

    /// <summary>The play time of a press that reached the game at <paramref name="downAt"/> (host clock), seen by the pass at <paramref name="now"/>.</summary>
    private float PressTime(double downAt, float now)
    {
        var at = double.IsNaN(downAt) ? now : Math.Min(room.PlayingTimeAt(downAt), now);
        at = Math.Max(at, Math.Min(lastPressAt, now));
        lastPressAt = at;
        return at;
    }

    public void RefreshKeyStatusMachines()
    {
        var now = room.APlayer is null ? 0f : room.PlayingTime();

        // Lanes are copied out first: recording a result can reach code that presses or releases lanes.
        passLanes.Clear();
        foreach (var lane in highlightKeyInfos.Keys)
        {
            passLanes.Add(lane);
        }

        foreach (var lane in passLanes)
        {
            if (!highlightKeyInfos.TryGetValue(lane, out var record) || record.Touch is not { } touch)
            {
                continue;
            }

            var t = touch.JudgedAt ?? now;
            if (touch.State == TouchState.Virgin && t - touch.TouchBeganTs >= PressExpiryMs)
            {
                touch.State = TouchState.EndExpired;
            }

            if (now <= 0)
            {
                continue;
            }

            var r = CellCollisionDetection.CollisionDetection(cellLive.VisibleCell, new Infos(t, lane, record));
            switch (r.State)
            {
                case InnerResultState.Effecting:
                    touch.State = TouchState.Effecting;
                    TimeHead(r.Cell!, t);
                    Record(r.Cell!);
                    break;
                case InnerResultState.Effected:
                    touch.State = r.Cell!.IsHoldCell ? TouchState.None : TouchState.Effected;
                    TimeHead(r.Cell, t);
                    Record(r.Cell);
                    break;
                case InnerResultState.Miss:
                    touch.State = TouchState.EndExpired;
                    Record(r.Cell!);
                    break;
            }

            if (touch.State == TouchState.Effected)
            {
                touch.State = TouchState.EndEffected;
            }
        }
    }

    public void UpdateMiss(float time)
    {
        missSnapshot.Clear();
        missSnapshot.AddRange(cellLive.VisibleCell);
        var speed = room.StageSpeed;
        foreach (var cell in missSnapshot)
        {
            if (cell.CellModel() is not { } note)
            {
                continue;
            }

            if (note.IsHoldCell)
            {
                MissCheckHold(note, time);
            }
            else
            {
                MissCheckSingle(note, time);
            }

            if (time > cell.RecycleTime(speed))
            {
                note.InnerInvokeRefresh(CellModelState.Invisible);
                if (note.HeadHitResult.InnerResult == InnerHitResult.Miss)
                {
                    Record(note);
                }

                note.NeedRecycle = true;
            }
        }
    }

    public void GameOver()
    {
        var d = room.PlayFinishDuration();
        var p = d > 0 ? room.PlayingTime() / d : room.APlayer?.Progress() ?? 0f;
        ViewModel.Progress = Math.Clamp(p, 0f, 1.1f);
        room.HitError = (HitErrors.MeanMs, HitErrors.Count);
        room.StoreSummary(ViewModel.GetResultSummary());
    }

    public void ResetBlood() => ViewModel.ResetBlood();

    private void MissCheckSingle(BaseCellModel note, float t)
    {
        if (!note.HeadHitResult.IsNone())
        {
            return;
        }

        var ts = note.Model.Ts;
        if (t > (long)ts + GameDataConstant.HitAfterDelta(InnerHitResult.Good))
        {
            note.InnerInvokeRefresh(CellModelState.Miss);
            if (note.HeadHitResult.InnerResult == InnerHitResult.Miss)
            {
                Record(note);
            }
        }

        if (t > ts && !note.IsPlayerHitNote())
        {
            note.InnerInvokeRefresh(CellModelState.Effected(InnerHitResult.Perfect));
            note.NeedRecycle = true;
            Record(note);
        }
    }

    private void MissCheckHold(BaseCellModel note, float t)
    {
        if (!note.HeadHitResult.IsNone() || !note.HitResult.IsNone())
        {
            return;
        }

        var ts = note.Model.Ts;
        if (t > (long)ts + GameDataConstant.HitAfterDelta(InnerHitResult.Good))
        {
            note.InnerInvokeRefresh(CellModelState.Miss);
            if (note.HeadHitResult.InnerResult == InnerHitResult.Miss)
            {
                Record(note);
            }
        }

        if (t > ts && !note.IsPlayerHitNote())
        {
            note.InnerInvokeRefresh(CellModelState.Effecting(null));
            note.HeadHitResult = HitResult.Of(InnerHitResult.Perfect);
            Record(note);
        }
    }

    /// <summary>Logs how far the press that just hit a note's head landed from it (once per note).</summary>
    private void TimeHead(BaseCellModel note, float now)
    {
        if (note.HeadHitResult.IsValidScore() && timedNotes.Add(note))
        {
            HitErrors.Record((int)(now - note.Model.Ts), note.HeadHitResult.InnerResult, now);
        }
    }

    private void Record(BaseCellModel note)
    {
        if (ViewModel.DealRecord(new RecordInfo(note)))
        {
            rolePresenter.Refresh(note);
        }
    }
}
