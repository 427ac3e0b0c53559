/*
 * Drives the play scene with simulated taps and keys and reads the outcome from the panels, the
 * room and the presenter. Each test builds a HeadlessHost and a GameApp on its loop, makes a small
 * room current, registers GameRoomScreen with its services and shows the scene, in that order,
 * then steps once before the first input. Time moves only when the host is stepped, 1 ms a step,
 * so waits are exact and cost no real time. The recurring 1100 steps outlast the one-second guard
 * on the panel buttons.
 */
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Game.App;
using Lumotune.Game.GameRoom;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Platform.Ads.Views;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Play.Notes;
using Lumotune.Engine.Rendering;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play.Engine;

/// <summary>The "Game" scene on the engine's headless host, driven by its real input.</summary>
public sealed class GameSceneTests
{
    [Fact]
    public void Start_button_keys_and_the_result_scene()
    {
        // The app runs on the host's loop. Using declarations are disposed in reverse order, so
        // the app goes first and must be declared after the host.
        using var host = new HeadlessHost();
        using var app = new GameApp(host.Loop);
        var room = Room(Chart(Hit(500, 0), Hit(900, 3)), Stage(hp: 5));
        app.GameCenter.SetCurrent(room);
        var resultsOpened = false;
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default)));
        // Stands in for the results screen, so the test sees only that the scene was asked for.
        app.Scenes.Register(SceneHelper.SceneEnum.Results, _ => resultsOpened = true);
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var behaviour = scene.FindComponent<GamePresenterBehaviour>()!;
        host.Step(0.001f);

        // A tap on the start button begins the count-in; a tap elsewhere does not.
        host.Tap(100, 100, dt: 0.001f);
        Assert.False(behaviour.Panels.PausePanel.IsCounting);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(behaviour.Panels.PausePanel.IsCounting);
        // The result is not asserted here. If the clock never got to 500 ms, the press below would
        // miss its note and the Perfect count would show it.
        host.StepUntil(() => room.PlayingTime() >= 500, 5000, 0.001f);

        // D presses the first lane, K the fourth.
        host.Input.KeyDown(Key.D);
        host.Step(0.001f);
        host.Input.KeyUp(Key.D);
        host.StepUntil(() => room.PlayingTime() >= 900, 1000, 0.001f);
        // The right arrow is the second default key of lane 3, the lane of the note at 900 ms.
        host.Input.KeyDown(Key.Right);
        host.Step(0.001f);
        host.Input.KeyUp(Key.Right);
        Assert.True(host.StepUntil(() => resultsOpened, 10_000, 0.001f));

        var summary = room.GetResultSummary();
        // Both keys go down within a few milliseconds of their notes, well inside the 75 ms
        // Perfect window, and each press counts as one click.
        Assert.Equal(2, summary.Perfect);
        Assert.Equal(2, summary.ClickCount);
    }

    [Fact]
    public void Death_revive_and_a_second_death_on_the_engine_host()
    {
        using var host = new HeadlessHost();
        using var app = new GameApp(host.Loop);
        // Forty notes, 250 ms apart, leave enough of the chart after the first death for the
        // revived play to lose its 3 hp again.
        var room = Room(Chart(Enumerable.Range(0, 40).Select(i => Hit(600 + (i * 250), i % 4)).ToArray()), Stage(hp: 3));
        app.GameCenter.SetCurrent(room);
        // The revive button gives its hp only for a granted reward, so the helper here is told to
        // grant them.
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(grantRewards: true), null, PlayKeyBindings.Default)));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var panels = scene.FindComponent<GamePresenterBehaviour>()!.Panels;
        host.Step(0.001f);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        Assert.Equal("0/3", panels.GamePanel.HpText.ToString());
        // Kept to show below that the revived play went on from this point and did not start over:
        // the second death has to come at a later time.
        var deadAt = room.PlayingTime();

        host.Tap(PanelsView.ReviveButton.X + 10, PanelsView.ReviveButton.Y + 10, dt: 0.001f);
        Assert.False(panels.DeathPanel.IsShown);
        // Reviving refills the hp but does not resume the play. It returns to the pause panel, and
        // the player has to press start again.
        Assert.True(panels.PausePanel.StartButtonShown);
        Assert.Equal("3/3", panels.GamePanel.HpText.ToString());

        // The guard keeps a second tap within a second from counting; wait it out, then start again.
        host.StepFrames(1100, 0.001f);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        Assert.Equal(2, panels.DeathPanel.ShowCount);
        Assert.True(room.PlayingTime() > deadAt);
    }

    [Fact]
    public void Keys_pause_start_revive_and_close()
    {
        using var host = new HeadlessHost();
        // The first note is at 3000 ms, so the pause tried at about 1000 ms comes before any note
        // can cost hp.
        var room = Room(Chart(Enumerable.Range(0, 40).Select(i => Hit(3000 + (i * 250), i % 4)).ToArray()), Stage(hp: 2));
        using var app = new GameApp(host.Loop);
        app.GameCenter.SetCurrent(room);
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(grantRewards: true), null, PlayKeyBindings.Default)));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var panels = scene.FindComponent<GamePresenterBehaviour>()!.Panels;
        host.Step(0.001f);

        // Enter is the start button.
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(panels.PausePanel.IsCounting);

        // Escape during the count-in stops it and shows the start button again; P does the same once playing.
        host.StepFrames(500, 0.001f);
        // Half a second after Enter the count-in is still running, so this Escape cancels a count
        // and does not pause a play.
        host.PressKey(Key.Escape, 0.001f);
        Assert.False(panels.PausePanel.IsCounting);
        Assert.True(panels.PausePanel.StartButtonShown);
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Space, 0.001f);
        Assert.True(host.StepUntil(() => room.PlayingTime() >= 1000, 5000, 0.001f));
        host.PressKey(Key.P, 0.001f);
        // The clock must read the same millisecond after 500 further steps, which shows that the
        // pause stops the song and not only the panel.
        var pausedAt = room.PlayingTime();
        Assert.True(panels.PausePanel is { IsShown: true, StartButtonShown: true });
        host.StepFrames(500, 0.001f);
        Assert.Equal(pausedAt, room.PlayingTime());

        // Resumed, the play dies without input; Enter revives, and after the next death Escape closes the panel once it shows.
        host.StepFrames(600, 0.001f);
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        host.PressKey(Key.Enter, 0.001f);
        Assert.False(panels.DeathPanel.IsShown);
        Assert.True(panels.PausePanel.StartButtonShown);
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        // The close button is not up yet, so Escape must leave the death panel open. Otherwise a
        // key still being pressed at the moment of death could end the play.
        host.PressKey(Key.Escape, 0.001f);
        Assert.True(panels.DeathPanel.IsShown);
        Assert.True(host.StepUntil(() => panels.DeathPanel.CloseButtonShown, 5000, 0.001f));
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Escape, 0.001f);
        Assert.False(panels.DeathPanel.IsShown);
        // The presenter records how the play ended. GameOver tells the closed death panel from a
        // stage that was passed.
        Assert.Equal(PassiveADPlacementType.GameOver, scene.FindComponent<GamePresenterBehaviour>()!.Presenter.FinishedWith);
    }

    [Fact]
    public void The_play_settings_panel_opens_from_the_pause_panel_and_applies_on_close()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("lumotune-settings-").FullName;
        try
        {
            // The preferences live in a temporary directory, so the test neither reads nor changes
            // the settings of the machine it runs on.
            var prefs = new Lumotune.Engine.Storage.Preferences(Path.Combine(dir, "prefs.json"));
            var room = Room(Chart(Hit(1500, 0)), Stage(hp: 5));
            using var app = new GameApp(host.Loop);
            app.GameCenter.SetCurrent(room);
            app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default) { SettingsStore = new PlaySettingsStore(prefs) }));
            _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
            var scene = host.Loop.Scenes.ActiveScene!;
            var panels = scene.FindComponent<GamePresenterBehaviour>()!.Panels;
            host.Step(0.001f);

            Tap(host, PanelsView.SettingsButton);
            // The two taps add 10 and 1, which is the 11 ms checked below. The lane key button
            // then waits for a key, and the next one pressed, A, becomes the key of lane 0.
            Tap(host, PlaySettingsView.OffsetPlus10);
            Tap(host, PlaySettingsView.OffsetPlus1);
            Tap(host, PlaySettingsView.ErrorBarToggle);
            Tap(host, PlaySettingsView.LaneKeyButton(0));
            host.PressKey(Key.A, 0.001f);

            // Space while the panel shows does not start the play below it.
            host.PressKey(Key.Space, 0.001f);
            Assert.False(panels.PausePanel.IsCounting);
            Tap(host, PlaySettingsView.CloseButton);

            // The new offset has to reach both the room and the audio player that is already
            // loaded, not only the store.
            Assert.Equal(11, room.AudioOffsetMs);
            Assert.Equal(11, room.APlayer!.OffsetMs);
            // A second store on the same preferences shows that closing the panel saved the values
            // and did not just keep them in the first store.
            var stored = new PlaySettingsStore(prefs).Load();
            Assert.Equal((11, true, Key.A), (stored.AudioOffsetMs, stored.ShowHitErrorBar, stored.Keys.Lanes[0][0]));

            // A now plays lane 0.
            host.StepFrames(1100, 0.001f);
            host.PressKey(Key.Enter, 0.001f);
            Assert.True(host.StepUntil(() => room.PlayingTime() >= 1500, 5000, 0.001f));
            host.PressKey(Key.A, 0.001f);
            // A belongs to no lane by default, so a Perfect on the only note proves that the
            // running scene took the new binding.
            Assert.Equal(InnerHitResult.Perfect, scene.FindComponent<GamePresenterBehaviour>()!.Presenter.Provider!.TimelineModels[0].HitResult.InnerResult);
        }
        finally
        {
            // Runs even when an assertion throws. The app is declared inside the try block, so it
            // is disposed before the directory is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Early_and_late_words_follow_the_latest_press()
    {
        using var host = new HeadlessHost();
        var room = Room(Chart(Hit(1000, 0), Hit(2000, 0)), Stage(hp: 5));
        using var app = new GameApp(host.Loop);
        app.GameCenter.SetCurrent(room);
        var settings = new PlaySettings { ShowEarlyLate = true, ShowHitErrorBar = true };
        // The test reads the words from the draw commands and not from pixels, so a font handle
        // without any data is enough.
        var font = new FontHandle("test", []);
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), font, PlayKeyBindings.Default) { PlaySettings = settings }));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var presenter = scene.FindComponent<GamePresenterBehaviour>()!.Presenter;
        host.Step(0.001f);
        host.PressKey(Key.Enter, 0.001f);

        // A press about 40 ms off is still a Perfect, so the test also shows that the words appear
        // for the best judgement.
        Assert.True(host.StepUntil(() => room.PlayingTime() >= 1040, 5000, 0.001f));
        host.PressKey(Key.D, 0.001f);
        Assert.Contains("Late", Texts(host));
        Assert.DoesNotContain("Early", Texts(host));

        Assert.True(host.StepUntil(() => room.PlayingTime() >= 1960, 5000, 0.001f));
        host.PressKey(Key.D, 0.001f);
        Assert.Contains("Early", Texts(host));
        // The key goes down in the update after each wait: 41 ms late, then 39 ms early.
        Assert.Equal(1, presenter.NodeController.HitErrors.MeanMs, 6);
        // Both presses are counted, and late is positive: (41 - 39) / 2 gives the mean of 1 ms.
        // Errors stored without their sign would give 40.
        Assert.Equal(2, presenter.NodeController.HitErrors.Count);
    }

    [Fact]
    public void Under_a_full_screen_ad_the_panels_and_the_play_settings_get_no_keys_or_taps()
    {
        using var host = new HeadlessHost();
        var room = Room(Chart(Hit(1500, 0)), Stage(hp: 5));
        using var app = new GameApp(host.Loop);
        app.GameCenter.SetCurrent(room);
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default)));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var panels = scene.FindComponent<GamePresenterBehaviour>()!.Panels;
        // A delegate, asked again at each check. It is true while the settings panel is open and
        // stays false under an ad alone, so it serves as the test's sign that the settings are
        // showing.
        var settingsShown = scene.FindComponent<PanelsView>()!.InputBlocked;
        host.Step(0.001f);

        // The pause panel's keys and buttons: Enter, Space and a tap on start or on the settings do nothing.
        var ad = OpenFullScreenAd(host);
        host.PressKey(Key.Enter, 0.001f);
        host.PressKey(Key.Space, 0.001f);
        Tap(host, PanelsView.StartButton);
        Tap(host, PanelsView.SettingsButton);
        Assert.False(panels.PausePanel.IsCounting);
        Assert.False(settingsShown());
        // The ad has to have been up for its close delay before it is closed, and the two steps
        // after Close let it go before the next input.
        host.StepSeconds(FullScreenAdView.InterstitialCloseSeconds, 0.001f);
        ad.Close();
        host.StepFrames(2, 0.001f);

        // The play settings waiting for lane 0's key: the key pressed under the ad is not taken, the one after it is.
        Tap(host, PanelsView.SettingsButton);
        Assert.True(settingsShown());
        Tap(host, PlaySettingsView.LaneKeyButton(0));
        ad = OpenFullScreenAd(host);
        host.PressKey(Key.Q, 0.001f);
        Tap(host, PlaySettingsView.CloseButton);
        // The tap on the settings' own close button fell on the ad, so the panel is still open and
        // still waiting for a key.
        Assert.True(settingsShown());
        host.StepSeconds(FullScreenAdView.InterstitialCloseSeconds, 0.001f);
        ad.Close();
        host.StepFrames(2, 0.001f);
        host.PressKey(Key.W, 0.001f);
        Tap(host, PlaySettingsView.CloseButton);
        Assert.False(settingsShown());

        // The ad gone, Enter is the start button again, and W (not Q) plays lane 0.
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(panels.PausePanel.IsCounting);
        Assert.True(host.StepUntil(() => room.PlayingTime() >= 1500, 5000, 0.001f));
        host.PressKey(Key.W, 0.001f);
        // Had Q been taken under the ad, W would play no lane and the note would have no Perfect.
        Assert.Equal(InnerHitResult.Perfect, scene.FindComponent<GamePresenterBehaviour>()!.Presenter.Provider!.TimelineModels[0].HitResult.InnerResult);
    }

    /// <summary>
    /// Opens the ad on the host's own loop, over the scene under test. The callbacks do nothing
    /// because the tests only look at what happens below the ad, and two steps bring it up before
    /// the caller sends input.
    /// </summary>
    private static FullScreenAdView OpenFullScreenAd(HeadlessHost host)
    {
        var picture = AdPictures.From(new Texture(8, 8, new byte[8 * 8 * 4]));
        var ad = new AdViews(host.Loop).OpenFullScreen(
            new FilledAd { UnitId = "inter", CreativeId = "c1", Title = "New", Subtitle = "Stage" },
            picture,
            AdFormat.Interstitial,
            new FullScreenAdCallbacks(() => { }, () => { }, () => { }));
        host.StepFrames(2, 0.001f);
        return ad;
    }

    /// <summary>
    /// Lists the text of the latest drawn frame only, so the caller must have stepped the host
    /// since the input it wants to see. The frame is copied to an array so that it can be filtered
    /// with LINQ.
    /// </summary>
    private static List<string> Texts(HeadlessHost host) =>
        [.. host.Renderer.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Text && c.Text is not null).Select(c => c.Text!.ToString()!)];

    /// <summary>
    /// Taps the middle of the button, then steps twice so that a panel opened or closed by the tap
    /// has settled before the next input.
    /// </summary>
    private static void Tap(HeadlessHost host, RectF button)
    {
        host.Tap(button.X + (button.Width / 2), button.Y + (button.Height / 2), dt: 0.001f);
        host.StepFrames(2, 0.001f);
    }
}
