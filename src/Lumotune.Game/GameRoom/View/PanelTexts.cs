using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.GameRoom.View;

/// <summary>
/// Every word the panels draw, read once from the language tables when the play scene is built (the
/// language never changes inside the game, and the draw path stays free of look-ups). Without loaded
/// tables (a tool or a test without the start-up road) the English texts stand in.
/// </summary>
public sealed class PanelTexts
{
    private readonly string laneKeysFormat;

    public static readonly PanelTexts English = new(static (_, english) => english);

    public PanelTexts(Func<string, string, string> lookUp)
    {
        Ready = lookUp("pause_ready", "Ready?");
        Paused = lookUp("pause_title", "Paused");
        Start = lookUp("pause_start", "Start");
        CountReady = lookUp("countdown_ready", "Ready");
        CountSet = lookUp("countdown_set", "Set");
        CountGo = lookUp("countdown_go", "Go!");
        DeathTitle = lookUp("death_title", "Out of health!");
        ReviveHint = lookUp("death_revive_hint", "Watch a video to revive and keep playing.");
        Revive = lookUp("death_revive", "Revive");
        Close = lookUp("close", "Close");
        Combo = lookUp("game_combo", "Combo").ToUpper(System.Globalization.CultureInfo.CurrentCulture);
        Perfect = lookUp("result_perfect", "Perfect");
        Great = lookUp("result_great", "Great");
        Good = lookUp("result_good", "Good");
        Miss = lookUp("result_miss", "Miss");
        Early = lookUp("play_early", "Early");
        PlaySettings = lookUp("play_settings", "Play settings");
        Late = lookUp("play_late", "Late");
        laneKeysFormat = lookUp("lanes_key_hint", "Lanes: _$$0$$_ _$$1$$_ _$$2$$_ _$$3$$_");
    }

    /// <summary>Title of the pause panel before the first start.</summary>
    public string Ready { get; }

    /// <summary>Title of the pause panel when it comes back later (after a pause or a revive).</summary>
    public string Paused { get; }

    public string Start { get; }

    /// <summary>The pause panel's button that opens the play settings.</summary>
    public string PlaySettings { get; }

    /// <summary>Under the judgement: the press came before its note.</summary>
    public string Early { get; }

    /// <summary>Under the judgement: the press came after its note.</summary>
    public string Late { get; }

    public string CountReady { get; }

    public string CountSet { get; }

    public string CountGo { get; }

    public string DeathTitle { get; }

    public string ReviveHint { get; }

    public string Revive { get; }

    public string Close { get; }

    public string Combo { get; }

    public string Perfect { get; }

    public string Great { get; }

    public string Good { get; }

    public string Miss { get; }

    /// <summary>The texts of the loaded language, English for keys it lacks or when nothing is loaded.</summary>
    public static PanelTexts FromLanguageTables() =>
        LocalizationManager.IsNotNull ? new PanelTexts(I18N.Text) : English;

    /// <summary>The line naming the lanes' keys, left to right ("Lanes: D F J K").</summary>
    public string LaneKeys(IReadOnlyList<string> keyNames) =>
        Placeholders.Fill(laneKeysFormat, [.. keyNames.Take(4).Cast<object?>()]);

    /// <summary>The count-in word of a pause-panel step (2 = first beat, 0 = last).</summary>
    public string CountIn(int step) => step switch
    {
        2 => CountReady,
        1 => CountSet,
        _ => CountGo,
    };

    public string Judgement(InnerHitResult result) => result switch
    {
        InnerHitResult.Perfect => Perfect,
        InnerHitResult.Great => Great,
        InnerHitResult.Good => Good,
        _ => Miss,
    };
}
