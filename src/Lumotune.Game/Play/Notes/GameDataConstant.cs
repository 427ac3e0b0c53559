using System.Numerics;
using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Play.Notes;

/// <summary>
/// Fixed numbers of the play field and of judging. Times in ms; positions in play-field units with y
/// growing upward. Notes enter at y 1050, cross the judgement line at y -373 at their time and leave at
/// y -1100, moving down at the stage speed in units per ms.
/// </summary>
public static class GameDataConstant
{
    public const int OneFrameTimestamp = 16;
    public const int LineNormalWidth = 30;
    public const int HoldIntermediateCheckDelta = 60;
    public const float NodeAccelerationY = 0f;
    public const float EntryY = 1050f;
    public const float JudgementY = -373f;
    public const float ExitY = -1100f;

    /// <summary>Distance from the entry line to the judgement line.</summary>
    public const float LookAheadDistance = 1423f;

    /// <summary>Distance from the judgement line to the exit line.</summary>
    public const float LeaveDistance = 727f;

    /// <summary>Scroll velocity of a play at <paramref name="stageSpeed"/>: units per ms, negative is downward.</summary>
    public static float NodeStartVelocityY(float stageSpeed) => -stageSpeed;

    public static float NodeStartDeltaTime(float stageSpeed) => LookAheadDistance / NodeStartVelocityY(stageSpeed);

    public static float NodeEndDeltaTime(float stageSpeed) => -LeaveDistance / NodeStartVelocityY(stageSpeed);

    public static float LaneX(GameDetailKeyType lane) => lane switch
    {
        GameDetailKeyType.First => -302f,
        GameDetailKeyType.Second => -100f,
        GameDetailKeyType.Third => 100f,
        GameDetailKeyType.Forth => 302f,
        _ => 115f,
    };

    public static Vector2 CellStartPosition(GameDetailKeyType lane) => new(LaneX(lane), EntryY);

    public static Vector2 CellEndPosition(GameDetailKeyType lane) => new(LaneX(lane), ExitY);

    public static Vector2 KeyNodeRealPosition(GameDetailKeyType lane) =>
        new((uint)lane <= 3u ? LaneX(lane) : 302f, JudgementY);

    public static int HitAfterDelta(InnerHitResult result) => result switch
    {
        InnerHitResult.Perfect => 75,
        InnerHitResult.Good => 150,
        _ => 100,
    };

    public static int HoldAfterDelta(InnerHitResult result) => HitAfterDelta(result);

    public static int HitScore(InnerHitResult result) => result switch
    {
        InnerHitResult.Good => 1,
        InnerHitResult.Great => 2,
        InnerHitResult.Perfect => 3,
        _ => 0,
    };
}
