using Lumotune.Content.Catalogue;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Catalogue;

/// <summary>How one difficulty's badge looks: its background image, text colour and the text's language key.</summary>
public sealed record DifficultyDescriptor(Texture? BgSprite, Color TextColor, string TextI18NKey)
{
    public DifficultyDescriptor(Texture? bgSprite, string textI18NKey)
        : this(bgSprite, Color.White, textI18NKey)
    {
    }
}

/// <summary>The difficulty badges; a difficulty with no entry shows no badge.</summary>
public sealed class DifficultyProfile
{
    private readonly Dictionary<StageDifficulty, DifficultyDescriptor> difficultyInfo = [];

    public IReadOnlyDictionary<StageDifficulty, DifficultyDescriptor> DifficultyInfo => difficultyInfo;

    public DifficultyProfile With(StageDifficulty difficulty, DifficultyDescriptor descriptor)
    {
        difficultyInfo[difficulty] = descriptor;
        return this;
    }

    public DifficultyDescriptor? Find(StageDifficulty difficulty) => difficultyInfo.GetValueOrDefault(difficulty);

    /// <summary>
    /// The game's badges: one hue per difficulty, from a calm green to a hot magenta, each with its text
    /// key "difficulty_" + the difficulty's name. <paramref name="badge"/> paints the background of a hue.
    /// </summary>
    public static DifficultyProfile CreateDefault(Func<Color, Texture?> badge)
    {
        ArgumentNullException.ThrowIfNull(badge);
        var profile = new DifficultyProfile();
        foreach (var (difficulty, hue) in DifficultyHues)
        {
            profile.With(difficulty, new DifficultyDescriptor(badge(hue), Color.White, "difficulty_" + difficulty.ToName()));
        }

        return profile;
    }

    public static IReadOnlyList<(StageDifficulty Difficulty, Color Hue)> DifficultyHues { get; } =
    [
        (StageDifficulty.Easy, new Color(40, 190, 120, 255)),
        (StageDifficulty.Normal, new Color(40, 150, 235, 255)),
        (StageDifficulty.Hard, new Color(245, 150, 30, 255)),
        (StageDifficulty.Expert, new Color(235, 60, 80, 255)),
        (StageDifficulty.Insane, new Color(170, 50, 220, 255)),
    ];
}
