namespace Lumotune.Game.Foundation.Sound;

/// <summary>The interface and game sound effects; each plays the built-in clip named by <see cref="SoundEffectTypeExtensions.EffectName"/>.</summary>
public enum SoundEffectType
{
    None = 0,
    CommonClick = 1,
    ClickError = 2,
    Win = 3,
    Lose = 4,
    Screw = 5,
    Firework = 6,
    BoardCollision = 7,
    MetalBoardCollision = 8,
    Unscrew = 9,
    HardLevel = 10,
    Great = 11,
    ScrewCoinCollect = 12,
    RewardPageBox = 13,
    RewardPageNormal = 14,
    ScrewCollision = 15,
    ScrewDown = 16,
    ScrewUp = 17,
    SortComplete = 18,
    Lightning = 19,
    Intro3 = 20,
    Intro2 = 21,
    Intro1 = 22,
    IntroGo = 23,
}

public static class SoundEffectTypeExtensions
{
    /// <summary>The clip name: the count-in effects carry an "SE_" name, the others their own.</summary>
    public static string EffectName(this SoundEffectType type) => type switch
    {
        SoundEffectType.Intro3 => "SE_Intro3",
        SoundEffectType.Intro2 => "SE_Intro2",
        SoundEffectType.Intro1 => "SE_Intro1",
        SoundEffectType.IntroGo => "SE_IntroGo",
        _ => type.ToString(),
    };
}
