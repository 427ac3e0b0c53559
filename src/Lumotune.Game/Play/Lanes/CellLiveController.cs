using System.Numerics;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Lanes;

/// <summary>
/// Puts the timeline's notes on screen shortly before their time, moves them down their lanes and
/// returns finished ones to the pool. <see cref="VisibleCell"/> is also the judge's list of candidates.
/// </summary>
public sealed class CellLiveController(Func<float> stageSpeed, Func<float> playingTime)
{
    /// <summary>At most this many notes come on screen per frame; a dense passage catches up over the next frames.</summary>
    public const int MaxSpawnsPerFrame = 4;

    private readonly Stack<BaseCell> pool = new();
    private readonly List<BaseCell> recycleSnapshot = [];
    private readonly int[] collected = new int[MaxSpawnsPerFrame];
    private long spawnCounter;

    public List<BaseCell> VisibleCell { get; } = [];

    public DataProvider? DataProvider { get; set; }

    public int LastIndex { get; private set; }

    /// <summary>Objects made so far by the pool (for tests and the benchmark's warm-up check).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Raised when a note object is taken from the pool and bound, and when it goes back.</summary>
    public event Action<BaseCell>? CellSpawned;

    public event Action<BaseCell>? CellRecycled;

    public void SedDataProvider(DataProvider provider)
    {
        DataProvider = provider;
        LastIndex = 0;
    }

    /// <summary>Fills the pool ahead of the play so spawning never allocates.</summary>
    public void Prewarm(int count)
    {
        while (pool.Count < count)
        {
            pool.Push(new BaseCell());
            CreatedCount++;
        }
    }

    public void GenerateCell(float t)
    {
        var provider = DataProvider;
        if (provider is null)
        {
            return;
        }

        var timestamps = provider.Timestamps;
        if (LastIndex >= timestamps.Count)
        {
            return;
        }

        var speed = stageSpeed();
        var horizon = t + (GameDataConstant.LookAheadDistance / speed);
        var count = 0;
        for (var i = LastIndex; i < timestamps.Count && count < MaxSpawnsPerFrame; i++)
        {
            if (timestamps[i] <= horizon)
            {
                collected[count++] = i;
            }
        }

        if (count == 0)
        {
            return;
        }

        LastIndex = collected[count - 1] + 1;
        for (var k = 0; k < count; k++)
        {
            var note = provider.TimelineModels[collected[k]];
            if (note.IsInit)
            {
                continue;
            }

            var cell = Take();
            cell.LocalPosition = CalculatePosition(note.Model.Ts, note.Lane, t, speed);
            cell.Refresh(note, spawnCounter++, speed, playingTime);
            VisibleCell.Add(cell);
            CellSpawned?.Invoke(cell);
        }
    }

    public void UpdateStage(float t)
    {
        if (t < 0)
        {
            return;
        }

        var speed = stageSpeed();
        foreach (var cell in VisibleCell)
        {
            var action = cell.ActionModel;
            if (action is null)
            {
                continue;
            }

            cell.LocalPosition = CalculatePosition(action.Ts, action.GetKey(), t, speed);
            if (cell.CellModel() is { IsHoldCell: true })
            {
                cell.DealDrawing(t, speed);
            }
        }
    }

    public void RecycleCell()
    {
        recycleSnapshot.Clear();
        recycleSnapshot.AddRange(VisibleCell);
        foreach (var cell in recycleSnapshot)
        {
            if (cell.CellModel() is { NeedRecycle: true })
            {
                VisibleCell.Remove(cell);
                CellRecycled?.Invoke(cell);
                cell.Release();
                pool.Push(cell);
            }
        }
    }

    public Vector2 CalculatePosition(float ts, GameDetailKeyType lane, float t) => CalculatePosition(ts, lane, t, stageSpeed());

    /// <summary>
    /// Where a note of time ts stands at play time t: at the entry line until it enters, then moving down
    /// at the stage speed, on the judgement line at its time.
    /// </summary>
    public static Vector2 CalculatePosition(float ts, GameDetailKeyType lane, float t, float speed)
    {
        var velocity = -speed;
        var lookAhead = -GameDataConstant.LookAheadDistance / velocity;
        var start = GameDataConstant.CellStartPosition(lane);
        if (ts > t + lookAhead)
        {
            return start;
        }

        var e = t + lookAhead - ts;
        var y = GameDataConstant.EntryY + (velocity * e) + (GameDataConstant.NodeAccelerationY * e * e);
        return CalculatePositionWithYPosition(y, lane);
    }

    public static Vector2 CalculatePositionWithYPosition(float y, GameDetailKeyType lane)
    {
        var start = GameDataConstant.CellStartPosition(lane);
        var end = GameDataConstant.CellEndPosition(lane);
        var x = start.X + ((y - GameDataConstant.EntryY) * ((end.X - start.X) / -2150f));
        return new Vector2(x, y);
    }

    private BaseCell Take()
    {
        if (pool.TryPop(out var cell))
        {
            return cell;
        }

        CreatedCount++;
        return new BaseCell();
    }
}
