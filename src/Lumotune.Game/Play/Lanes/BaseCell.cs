using System.Numerics;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Lanes;

/// <summary>Which container a note object lives under.</summary>
public enum NoteContainer
{
    Player = 0,
    Rival = 1,
}

/// <summary>
/// One on-screen note, pooled and rebound to a new note by <see cref="Refresh"/>. It keeps its layout in
/// play-field units (y up): the object's position, and for a hold the pinned head, the tail and the
/// line, all local to the object. The view draws it from these fields.
/// </summary>
public sealed class BaseCell
{
    /// <summary>Drawn width of a hold's body.</summary>
    public const float DrawnLineWidth = 50f;

    private const float TailRaise = 25f;

    private readonly Action<HitResult> onHeadResult;
    private readonly Action<HitResult> onResult;
    private BaseCellModel? cellModel;

    public BaseCell()
    {
        onHeadResult = OnHeadResult;
        onResult = OnResult;
    }

    public BeatmapActionModel? ActionModel { get; private set; }

    public CellUIPresenter UiPresenter { get; } = new();

    public bool NeedShapeChanged { get; private set; }

    public NoteContainer Container { get; private set; }

    /// <summary>Order among its container's notes: later spawns draw behind earlier ones.</summary>
    public long SpawnOrder { get; private set; }

    /// <summary>The object's position on the play field.</summary>
    public Vector2 LocalPosition { get; set; }

    /// <summary>False when the object is hidden (a hold whose body is used up).</summary>
    public bool Visible { get; private set; } = true;

    public bool ShowTailAndLine { get; private set; }

    public Vector2 HeadShapeChangedLocalPosition { get; private set; }

    public Vector2 TailLocalPosition { get; private set; }

    public float LineLocalY { get; private set; }

    public float LineHeight { get; private set; }

    public bool LineVisible { get; private set; }

    /// <summary>The two ends of a hold line's cross-section: half the nominal width either side of the lane's centre.</summary>
    public static (Vector2 LeftSide, Vector2 RightSide) LinePosition(GameDetailKeyType lane)
    {
        var x = GameDataConstant.LaneX(lane);
        const float half = GameDataConstant.LineNormalWidth / 2f;
        return (new Vector2(x - half, 0), new Vector2(x + half, 0));
    }

    public BaseCellModel? CellModel() => cellModel;

    public int HitTime() => ActionModel?.Ts ?? 0;

    public GameDetailKeyType HitKey() => ActionModel?.GetKey() ?? GameDetailKeyType.Forth;

    /// <summary>After this play time the note has left the screen (see the judge's recycle check).</summary>
    public long RecycleTime(float stageSpeed)
    {
        if (ActionModel is null)
        {
            return 0;
        }

        var leave = (long)(GameDataConstant.LeaveDistance / stageSpeed);
        var tail = cellModel is { IsHoldCell: true } ? ActionModel.Duration : GameDataConstant.OneFrameTimestamp;
        return ActionModel.Ts + leave + tail;
    }

    public void Refresh(BaseCellModel model, long spawnOrder, float stageSpeed, Func<float> clock)
    {
        cellModel?.Resign();
        ActionModel = model.Model;
        cellModel = model;
        model.Refresh();
        Container = model.IsPlayerHitNote() ? NoteContainer.Player : NoteContainer.Rival;
        SpawnOrder = spawnOrder;
        NeedShapeChanged = false;
        Visible = true;
        LineVisible = false;
        model.Resign();
        HeadShapeChangedLocalPosition = Vector2.Zero;
        if (model.IsHoldCell)
        {
            DealDrawing(clock(), stageSpeed);
            model.AddHeadHitResultChangedHandler(onHeadResult);
            model.AddHitResultChangedHandler(onResult);
        }

        ShowTailAndLine = model.IsHoldCell;
        UiPresenter.RefreshUI(model.Lane, model.IsPlayerHitNote());
    }

    /// <summary>Lays out a hold's body for play time t.</summary>
    public void DealDrawing(float t, float stageSpeed)
    {
        if (cellModel is null || ActionModel is null)
        {
            return;
        }

        var lane = ActionModel.GetKey();
        var tailStage = CellLiveController.CalculatePosition((float)((long)ActionModel.Ts + ActionModel.Duration), lane, t, stageSpeed);
        var tailLocal = tailStage - LocalPosition;
        if (!NeedShapeChanged)
        {
            if (cellModel.AllCheckPointHasHitResult())
            {
                Visible = false;
                return;
            }

            Visible = true;
            TailLocalPosition = tailLocal + new Vector2(0, TailRaise);
            LineHeight = tailLocal.Y;
            LineLocalY = tailLocal.Y;
            LineVisible = true;
            return;
        }

        var head = GameDataConstant.KeyNodeRealPosition(lane) - LocalPosition;
        HeadShapeChangedLocalPosition = head;
        TailLocalPosition = tailLocal;
        if (head.Y >= tailLocal.Y)
        {
            Visible = false;
            return;
        }

        Visible = true;
        LineHeight = tailLocal.Y - head.Y - TailRaise;
        LineLocalY = tailLocal.Y - TailRaise;
        LineVisible = true;
    }

    /// <summary>Back to the pool: stop listening to the note.</summary>
    public void Release()
    {
        cellModel?.Resign();
        cellModel = null;
        ActionModel = null;
    }

    private void OnHeadResult(HitResult result)
    {
        if (result.IsValidScore())
        {
            NeedShapeChanged = true;
        }
    }

    private void OnResult(HitResult result) =>
        NeedShapeChanged = result.IsValidScore() && cellModel is not null && cellModel.AllCheckPointHasHitResult();
}
