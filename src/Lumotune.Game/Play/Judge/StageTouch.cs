using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Judge;

public enum TouchingPhase
{
    Touching = 0,
    Ended = 1,
}

/// <summary>Informational state of a lane press; only expiry and the Effected to EndEffected step read it.</summary>
public enum TouchState
{
    BeganInvalid = 0,
    Virgin = 1,
    Effecting = 2,
    Effected = 3,
    EndExpired = 4,
    EndEffected = 5,
    None = 6,
}

/// <summary>One lane's current press. Once bound to a note the press judges no other note.</summary>
public sealed class StageTouch
{
    public double? TouchBeganTs { get; set; }

    public double? TouchHitOffset { get; set; }

    /// <summary>The play time a new press is judged at during the pass that saw it; null: the pass's clock.</summary>
    public float? JudgedAt { get; set; }

    public TouchState? State { get; set; }

    public BaseCellModel? TouchingCellModel { get; set; }
}

/// <summary>One lane's touch record.</summary>
public sealed class TouchInfo(GameDetailKeyType key, TouchingPhase phase, StageTouch? touch)
{
    public GameDetailKeyType Key { get; } = key;

    public TouchingPhase Phase { get; set; } = phase;

    /// <summary>When the lane's press reached the game, in seconds of the host's clock, where its fingers' source knows; NaN for "now".</summary>
    public double DownAt { get; set; } = double.NaN;

    public StageTouch? Touch { get; } = touch;
}

/// <summary>Input of one detection.</summary>
public readonly record struct Infos(float PlayingTime, GameDetailKeyType Key, TouchInfo TouchInfo);

public enum InnerResultState
{
    None = 0,
    Effecting = 1,
    Effected = 2,
    Miss = 3,
}

public readonly record struct DetectionResult(InnerResultState State, BaseCellModel? Cell);
