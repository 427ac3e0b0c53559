namespace Lumotune.Content.Catalogue;

/// <summary>Difficulty badge of a stage; the text names are "easy" to "insane".</summary>
public enum StageDifficulty
{
    Easy = 1,
    Normal = 2,
    Hard = 3,
    Expert = 4,
    Insane = 5,
}

/// <summary>Who plays which side of the duel.</summary>
public enum PlayType
{
    Normal = 0,
    Bf = 1,
    Boss = 2,
    None = -99,
}

[Flags]
public enum BMFlag : long
{
    Default = 0,
    SupportSuperCasualLevel = 1,
    SupportCasualLevel = 2,
}

[Flags]
public enum AssertFlag : long
{
    Default = 0,
    SupportCustomBF = 1,
    SupportCustomGF = 2,
}

public enum UnlockType
{
    Default = 0,
    AD = 1,
    DailyFree = 2,
}

/// <summary>Tag of a stage (its "sub_mark") and of a tag filter.</summary>
public enum TagType
{
    Unknown = -1,
    New = 1,
}

/// <summary>How a filter of the filter bar selects stages.</summary>
public enum FilterMode
{
    Favorite = -1,
    All = 0,
    Genre = 1,
    Tag = 2,
}

public static class StageDifficultyNames
{
    /// <summary>The lower-case text name of a difficulty ("easy" ... "insane"); null for an unknown value.</summary>
    public static string? ToName(this StageDifficulty difficulty) => difficulty switch
    {
        StageDifficulty.Easy => "easy",
        StageDifficulty.Normal => "normal",
        StageDifficulty.Hard => "hard",
        StageDifficulty.Expert => "expert",
        StageDifficulty.Insane => "insane",
        _ => null,
    };
}
