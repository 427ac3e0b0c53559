namespace Lumotune.Game.Play.Notes;

/// <summary>Judgement of a note, a head or a checkpoint.</summary>
public enum InnerHitResult
{
    None = 1,
    Miss = 2,
    Good = 3,
    Great = 4,
    Perfect = 5,
}

/// <summary>
/// A judgement. Instances are immutable and shared per value (<see cref="Of"/>), so judging a note never
/// allocates during the play.
/// </summary>
public sealed class HitResult
{
    private static readonly HitResult[] Shared =
    [
        new(InnerHitResult.None), new(InnerHitResult.None), new(InnerHitResult.Miss),
        new(InnerHitResult.Good), new(InnerHitResult.Great), new(InnerHitResult.Perfect),
    ];

    public HitResult()
        : this(InnerHitResult.None)
    {
    }

    public HitResult(InnerHitResult result) => InnerResult = result;

    public InnerHitResult InnerResult { get; }

    public static HitResult None => Shared[1];

    public static HitResult Of(InnerHitResult result) =>
        (int)result is >= 1 and <= 5 ? Shared[(int)result] : new HitResult(result);

    public bool IsNone() => InnerResult == InnerHitResult.None;

    public bool IsValidScore() => InnerResult is InnerHitResult.Good or InnerHitResult.Great or InnerHitResult.Perfect;

    public override string ToString() => InnerResult.ToString();
}

/// <summary>One checkpoint of a hold: its absolute song time and, once judged, its result.</summary>
public sealed class CheckPointHitResult(int checkPointTimeInterval, HitResult? result = null)
{
    public int CheckPointTimeInterval { get; } = checkPointTimeInterval;

    public HitResult? Result { get; internal set; } = result;

    public bool IsValidResult() => Result is not null && Result.IsValidScore();
}
