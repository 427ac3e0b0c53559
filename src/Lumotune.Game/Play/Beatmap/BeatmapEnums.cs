namespace Lumotune.Game.Play.Beatmap;

/// <summary>The lane of a note, of a touch, and the key of every per-lane table (spelled as stored).</summary>
public enum GameDetailKeyType
{
    First = 0,
    Second = 1,
    Third = 2,
    Forth = 3,
}

/// <summary>Bits carried with a note; the play does not act on them.</summary>
[Flags]
public enum NoteActionFlag
{
    Normal = 0,
    SwitchBF = 1,
    Fire = 2,
    Shield = 4,
}

public enum ActionType
{
    Hit = 0,
    Hold = 1,
}

/// <summary>Whose note it is.</summary>
public enum HitType
{
    ALL = 0,
    BOSS = 1,
    BF = 2,
}
