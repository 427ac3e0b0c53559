namespace Lumotune.Game.Play.Notes;

/// <summary>The kinds of state a note is handed by the judge and the frame step.</summary>
public enum CellInnerState
{
    Idle = 0,
    Visible = 1,
    Miss = 2,
    Effecting = 3,
    Effected = 4,
    Invisible = 5,
}

/// <summary>Detail of an <see cref="CellInnerState.Effecting"/> state: the head was hit, or a checkpoint was held.</summary>
public readonly struct EffectingInfo
{
    public enum EffectingInfoState
    {
        Head = 0,
        HoldIntermediate = 1,
    }

    private EffectingInfo(EffectingInfoState state, HitResult? hitResult, int checkPointTime, HitResult? checkPointResult)
    {
        State = state;
        HitResult = hitResult;
        CheckPointTime = checkPointTime;
        CheckPointResult = checkPointResult;
    }

    public EffectingInfoState State { get; }

    /// <summary>The head's result, for <see cref="EffectingInfoState.Head"/>.</summary>
    public HitResult? HitResult { get; }

    /// <summary>Time of the held checkpoint, for <see cref="EffectingInfoState.HoldIntermediate"/>.</summary>
    public int CheckPointTime { get; }

    public HitResult? CheckPointResult { get; }

    public static EffectingInfo Head(HitResult result) => new(EffectingInfoState.Head, result, 0, null);

    public static EffectingInfo HoldIntermediate(int checkPointTime, HitResult result) =>
        new(EffectingInfoState.HoldIntermediate, null, checkPointTime, result);
}

/// <summary>What is handed to a note. A value: handing a note a state allocates nothing.</summary>
public readonly struct CellModelState
{
    public CellModelState(CellInnerState state, EffectingInfo? effectingInfo = null, HitResult? hitResult = null)
    {
        State = state;
        EffectingInfo = effectingInfo;
        HitResult = hitResult;
    }

    public CellInnerState State { get; }

    public EffectingInfo? EffectingInfo { get; }

    /// <summary>The final result carried by an <see cref="CellInnerState.Effected"/> state.</summary>
    public HitResult? HitResult { get; }

    public static CellModelState Idle => new(CellInnerState.Idle);

    public static CellModelState Miss => new(CellInnerState.Miss);

    public static CellModelState Invisible => new(CellInnerState.Invisible);

    public static CellModelState Effected(InnerHitResult result) => new(CellInnerState.Effected, null, HitResult.Of(result));

    public static CellModelState Effecting(EffectingInfo? info) => new(CellInnerState.Effecting, info);
}
