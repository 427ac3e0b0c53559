/*
 * Runs the panels' texts and count-in sound against the English table on disk, the localization
 * manager and the sound-effect player. The first test passes PanelTexts a lookup of its own to see
 * which keys it asks for, while the others go through FromLanguageTables or the player. Where
 * services are needed, a HeadlessFoundation supplies them for the length of one test.
 */
using System.Text.Json;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sound;
using Lumotune.Game.GameRoom;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.GameRoom;

/// <summary>The panels over the real localization tables and sound-effect player.</summary>
public sealed class PanelFoundationTests
{
    [Fact]
    public void Every_panel_text_is_a_key_of_the_English_table_with_the_same_English_fallback()
    {
        var english = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(RepoFiles.LanguageTable("en")))!;
        var asked = new List<string>();
        // The object itself is not needed: the checks run in the callback while the constructor
        // looks its texts up.
        _ = new PanelTexts((key, fallback) =>
        {
            asked.Add(key);
            Assert.True(english.TryGetValue(key, out var text), $"\"{key}\" is not in en.json");
            Assert.Equal(text, fallback);
            return fallback;
        });
        // Without this the test would pass with nothing checked if the constructor asked for no
        // text.
        Assert.NotEmpty(asked);
        Assert.Equal(asked.Count, asked.Distinct().Count());
    }

    [Theory]
    [InlineData("ja-jp", "位置について", "一時停止")]
    [InlineData("de-de", "Auf die Plätze", "Pausiert")]
    public void The_panels_speak_the_chosen_language(string languages, string countReady, string paused)
    {
        using var foundation = new HeadlessFoundation(languages);
        LocalizationManager.Instance!.LoadLocalizedText();
        var texts = PanelTexts.FromLanguageTables();

        // The count runs down to 0, which is "Go!", so 2 is an earlier call.
        Assert.Equal(countReady, texts.CountIn(2));
        Assert.Equal(paused, texts.Paused);
        Assert.NotEqual("Miss", texts.Judgement(InnerHitResult.Miss));
    }

    [Fact]
    public void Without_loaded_tables_the_panels_speak_English()
    {
        // With the manager gone the texts have to come from the fallbacks that the first test
        // compares with the English table.
        LocalizationManager.DestroyImmediate();
        var texts = PanelTexts.FromLanguageTables();
        Assert.Equal("Ready?", texts.Ready);
        Assert.Equal("COMBO", texts.Combo);
        Assert.Equal("Go!", texts.CountIn(0));
        Assert.Equal("Lanes: D F J K", texts.LaneKeys(["D", "F", "J", "K"]));
    }

    [Fact]
    public void The_count_in_is_heard_through_the_sound_effect_player()
    {
        using var foundation = new HeadlessFoundation();
        SettingManager.Instance.Init();
        var heard = 0f;
        foundation.Host.Audio.Capture = chunk =>
        {
            foreach (var s in chunk)
            {
                heard = MathF.Max(heard, MathF.Abs(s));
            }
        };
        var panel = new PausePanel(new SEPlayerSoundEffects(), () => 500);
        panel.ShowPanel();
        panel.OnStartClicked();

        // No time has passed since the click, so the first sound must start with the click itself.
        Assert.True(SEPlayer.Instance!.IsOneShotPlaying);
        foundation.Host.StepFrames(3);
        Assert.True(heard > 0.1f, $"peak heard {heard}");
    }
}
