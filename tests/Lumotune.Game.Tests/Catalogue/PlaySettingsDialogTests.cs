using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.Catalogue;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The play settings opened from the main room's settings dialog, outside a play, on the headless host's 1 ms clock.</summary>
public sealed class PlaySettingsDialogTests : IDisposable
{
    private readonly HeadlessFoundation foundation = new();
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-play-settings-").FullName;
    private readonly Preferences prefs;
    private readonly SilentSoundEffects sounds = new();

    public PlaySettingsDialogTests()
    {
        prefs = new Preferences(Path.Combine(dir, "prefs.json"));
        foundation.App.Loop.Services.Add(new MainRoomServices
        {
            Settings = new CatalogueSettings(),
            DataFolder = dir,
            PlaySettingsStore = new PlaySettingsStore(prefs),
            Sounds = sounds,
        });
    }

    private HeadlessHost Host => foundation.Host;

    public void Dispose()
    {
        foundation.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Every_setting_is_edited_and_stored_and_escape_goes_back_one_step()
    {
        var settings = SettingsDialog.CreateAndShow();
        Assert.True(settings.PlaySettingsButton.Interactable);
        settings.PlaySettingsButton.Click();
        var dialog = Assert.IsType<PlaySettingsDialog>(foundation.Dialogs.TopDialog);
        Host.Step(0.001f);
        var settingsPanel = settings.CloseButton.SceneObject.Parent!;
        Assert.False(settingsPanel.ActiveSelf); // nothing of the settings dialog peeks out around the play settings

        Tap(PlaySettingsView.OffsetPlus10);
        Tap(PlaySettingsView.OffsetMinus1);
        Tap(PlaySettingsView.SpeedPlus);
        Tap(PlaySettingsView.EarlyLateToggle);
        Assert.Equal((9, 1.1f, true, false), (dialog.Panel.Settings.AudioOffsetMs, dialog.Panel.Settings.ScrollSpeed, dialog.Panel.Settings.ShowEarlyLate, dialog.Panel.Settings.ShowHitErrorBar));

        // Escape while a lane waits for its key stops the waiting and keeps the dialog; the main room hands
        // Escape on, so the view does not read it a second time.
        Tap(PlaySettingsView.LaneKeyButton(2));
        Assert.Equal(2, dialog.Panel.RebindingLane);
        Host.PressKey(Key.Escape, 0.001f);
        Assert.Equal(2, dialog.Panel.RebindingLane);
        dialog.CloseByKey();
        Assert.Null(dialog.Panel.RebindingLane);
        Assert.False(dialog.Dismissed);
        Tap(PlaySettingsView.LaneKeyButton(2));
        Host.PressKey(Key.J, 0.001f);
        Assert.Equal(Key.J, dialog.Panel.Settings.Keys.Lanes[2][0]);

        dialog.CloseByKey();
        Assert.True(dialog.Dismissed);
        Assert.Same(settings, foundation.Dialogs.TopDialog);
        Host.Step(0.001f);
        Assert.True(settingsPanel.ActiveSelf);
        var stored = new PlaySettingsStore(new Preferences(Path.Combine(dir, "prefs.json"))).Load();
        Assert.Equal((9, 1.1f, true, Key.J), (stored.AudioOffsetMs, stored.ScrollSpeed, stored.ShowEarlyLate, stored.Keys.Lanes[2][0]));

        // Opened again (past the button's guard against double clicks), the dialog starts from what was stored.
        Host.StepSeconds(1.1);
        settings.PlaySettingsButton.Click();
        Assert.Equal(9, Assert.IsType<PlaySettingsDialog>(foundation.Dialogs.TopDialog).Panel.Settings.AudioOffsetMs);
    }

    [Fact]
    public void The_calibration_takes_the_mean_of_the_taps_as_the_offset()
    {
        SettingsDialog.CreateAndShow().PlaySettingsButton.Click();
        var dialog = Assert.IsType<PlaySettingsDialog>(foundation.Dialogs.TopDialog);
        Host.Step(0.001f);
        Tap(PlaySettingsView.CalibrateButton);
        var calibration = dialog.Panel.Calibration!;
        Assert.True(calibration.IsRunning);

        // The calibration started in the tap's first update, 1 ms ago. Every tap lands 25 ms after a beat
        // once the lead-in's clicks have played.
        var now = 1;
        for (var beat = Calibration.LeadInBeats; beat < Calibration.LeadInBeats + Calibration.TapsWanted; beat++)
        {
            var pressAt = (beat * Calibration.BeatMs) + 25;
            Host.StepFrames(pressAt - 1 - now, 0.001f);
            Host.PressKey(Key.Space, 0.001f);
            now = pressAt + 1;
        }

        Assert.True(calibration.IsDone);

        Assert.Equal(25, calibration.MeanMs!.Value, 3);
        Assert.All(sounds.Played, s => Assert.Equal(PlaySettingsPanel.ClickSound, s));
        Assert.True(sounds.Played.Count > Calibration.LeadInBeats + Calibration.TapsWanted - 1);
        Tap(PlaySettingsView.ApplyButton);
        Assert.Null(dialog.Panel.Calibration);
        Tap(PlaySettingsView.CloseButton);
        Assert.True(dialog.Dismissed);
        Assert.Equal(25, new PlaySettingsStore(prefs).Load().AudioOffsetMs);
    }

    [Fact]
    public void Without_a_store_the_button_is_greyed_out()
    {
        foundation.App.Loop.Services.Add(new MainRoomServices { Settings = new CatalogueSettings(), DataFolder = dir });
        Assert.False(SettingsDialog.CreateAndShow().PlaySettingsButton.Interactable);
    }

    private void Tap(RectF button) => Host.Tap(button.X + (button.Width / 2), button.Y + (button.Height / 2), dt: 0.001f);
}
