/*
 * Drives a real window through the main room once per language and checks what is left when it
 * closes. Run hands the rig a callback that registers the play room and builds a Script, and the
 * rig returns that script only after it has finished without an error. Script.Advance is a state
 * machine: a step returns true once its work is done and false to be asked again, so a waiting
 * step tests its condition before it acts. The script stores what it saw in its properties, and
 * Run compares them afterwards, then checks that no screenshot came out dark.
 */
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Catalogue.Window;

/// <summary>
/// The main room in a real window under Xvfb against the embedded reference server with the demo
/// content, in three languages: the stage page with its covers, a search without result, the
/// stage-group dialog, the settings and the feedback dialogs; then a row's play button opens the play
/// room of that stage, which loads it from the server, and coming back the list stands at that row.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MainRoomWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each language gets its own folder,
    /// server database and preferences. The favourites step relies on this, as it expects exactly
    /// one favourite.
    /// </summary>
    private readonly MainRoomWindowRig rig = new("mainroom");

    public void Dispose() => rig.Dispose();

    [WindowFact]
    public void English() => Run("en-US,en", "en");

    [WindowFact]
    public void Japanese() => Run("ja-JP,ja", "ja");

    [WindowFact]
    public void German() => Run("de-DE,de", "de");

    private void Run(string languages, string tag)
    {
        // The whole walk, including loading a stage and coming back, has to fit into these 150
        // seconds; the rig's default is 90.
        var options = new MainRoomWindowOptions("Lumotune main room", "main-room-window-secret", 11) { Seconds = 150, Languages = languages };
        var script = rig.Run(options, room =>
        {
            // The play room loads its stage from the server as the game's does, so its shot shows the prepared play.
            room.App.UseContentDelivery(Path.Combine(rig.Root, "delivery"));
            var play = new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default,
                new LoadingServices(room.Loop.Host.Audio.SampleRate, PlayerPrefs.Store));
            // The rig runs this callback before it shows the main scene, so the play room is
            // already registered when the script presses a play button.
            room.App.Scenes.Register(new GameRoomScreen(room.App, () => play));
            return new Script(room.App, room.Window, room.Shots, tag);
        });
        // Copied before the assertions below, because Dispose deletes the rig's folder and a
        // failed assertion would otherwise leave no pictures to look at.
        MainRoomWindowRig.Keep(rig.Shots, $"main-room-{tag}-*.png");

        // The play button opened the play room of that stage; back in the main room the list stands at its row.
        Assert.Equal(script.PlayedSid, script.RoomSid);
        Assert.Equal(SceneHelper.SceneEnum.Game, script.EnteredBeforeReturn);
        Assert.Equal(script.ExpectedScroll, script.ScrollAfterReturn, 1f);

        foreach (var shot in Directory.GetFiles(rig.Shots, "*.png"))
        {
            // The average lies between 0 and 255, so a black or nearly black picture, as from a
            // scene that was not drawn, stays at or below 20 and fails.
            var image = ImageDecoder.DecodeFile(shot);
            Assert.True(Brightness(image) > 20, Path.GetFileName(shot) + " is dark");
        }
    }

    /// <summary>The steps, one per condition, each followed by a few frames so what changed is drawn.</summary>
    private sealed class Script(GameApp app, RaylibBackend window, string folder, string tag) : WindowStepScript(window, folder, $"main-room-{tag}")
    {
        public string? PlayedSid { get; private set; }

        public string? RoomSid { get; private set; }

        public SceneHelper.SceneEnum? EnteredBeforeReturn { get; private set; }

        public float ExpectedScroll { get; private set; } = -1;

        public float ScrollAfterReturn { get; private set; } = -2;

        /// <summary>
        /// Looked up anew for each step, since the active scene changes during the script. It is
        /// null while no scene with a stage page is active, which the first and last steps treat as
        /// not ready yet.
        /// </summary>
        private StagePage? Page => app.Loop.Scenes.ActiveScene?.FindComponent<StagePage>();

        protected override bool Advance(int step)
        {
            var page = Page;
            switch (step)
            {
                // A null page makes the first comparison false, so the step keeps waiting. The
                // active cell count is needed as well, because CoversShown is also true when there
                // are no rows.
                case 0:
                    // The catalogue and the covers in view have arrived.
                    return page?.StageScroller.Stages.Count > 0 && page.StageScroller.ListView.ActiveCellCount > 0 && CoversShown(page);
                case 1:
                    Shot("stage-page");
                    page!.ShowSearchField(string.Empty);
                    page.SearchInput.Insert("zzqx");
                    return true;
                case 2:
                    Assert.True(page!.StageScroller.ShowNoResultHint);
                    Shot("search-no-result");
                    page.HideSearchField();
                    return true;
                case 3:
                    // A row with inner stages is a group, and its play button opens the selection
                    // dialog checked in the next step.
                    var group = Rows(page!).First(r => r.DisplayedStageData!.Inner.Count > 0);
                    group.PlayButton.Click();
                    return true;
                case 4:
                    Assert.IsType<SelectStageDialog>(DialogManager.Instance!.TopDialog);
                    Shot("stage-group");
                    ((SelectStageDialog)DialogManager.Instance.TopDialog!).CloseButton.Click();
                    return true;
                case 5:
                    page!.SettingsButton.Click();
                    return true;
                case 6:
                    Shot("settings");
                    ((SettingsDialog)DialogManager.Instance!.TopDialog!).FeedbackButton.Click();
                    return true;
                case 7:
                    var feedback = (FeedbackDialog)DialogManager.Instance!.TopDialog!;
                    feedback.Description.Insert(I18N.Text("feedback_title") + " — ♪ 12345");
                    feedback.Email.Insert("player@example.com");
                    return true;
                case 8:
                    Shot("feedback");
                    ((FeedbackDialog)DialogManager.Instance!.TopDialog!).Dismiss();
                    return true;
                case 9:
                    ((SettingsDialog)DialogManager.Instance!.TopDialog!).PlaySettingsButton.Click();
                    return true;
                case 10:
                    Shot("play-settings");
                    // Tapping a lane's key button starts waiting for a new key, which the next
                    // step's shot shows.
                    PlaySettings().View.Tap(Centre(PlaySettingsView.LaneKeyButton(1)));
                    return true;
                case 11:
                    Shot("play-settings-rebinding");
                    // This close only ends the rebinding: the dialog must still be on top, or the
                    // PlaySettings call in the next line fails.
                    PlaySettings().CloseByKey();
                    PlaySettings().View.Tap(Centre(PlaySettingsView.CalibrateButton));
                    return true;
                case 12:
                    Shot("play-settings-calibration");
                    // The first close leaves the calibration and the second closes the dialog
                    // itself, which uncovers the settings dialog below it.
                    PlaySettings().CloseByKey();
                    PlaySettings().CloseByKey();
                    Assert.IsType<SettingsDialog>(DialogManager.Instance!.TopDialog);
                    return true;
                case 13:
                    ((SettingsDialog)DialogManager.Instance!.TopDialog!).CloseButton.Click();
                    return true;
                case 14:
                    Rows(page!).First().Favorite.Button.Click();
                    return true;
                case 15:
                    // Waits until the row shows its mark, so that the favourites filter is not
                    // chosen before the press has taken effect.
                    if (!Rows(page!).First().Favorite.ShowsOn)
                    {
                        return false;
                    }

                    // The bar starts with all, new and favourites, so index 2 is the favourites
                    // filter.
                    page!.FilterScroller.SetFilterIndex(2);
                    return true;
                case 16:
                    // Only one row was marked, so any other count means that the list has not been
                    // filtered yet.
                    if (page!.StageScroller.Stages.Count != 1)
                    {
                        return false;
                    }

                    Shot("favourites");
                    page.FilterScroller.SetFilterIndex(0);
                    return true;
                case 17:
                    // A locked stage without an ad ready: the offer closes without a reward and says so.
                    Rows(page!).First(r => !r.DisplayedStageData!.IsUnlocked).AdPlayButton.Click();
                    return true;
                case 18:
                    var noAd = Assert.IsType<GeneralInformationDialog>(DialogManager.Instance!.TopDialog);
                    Assert.Equal(I18N.Text("ad_no_fill_retry_later"), noAd.MessageText);
                    Shot("no-ad");
                    noAd.OkButton.Click();
                    return true;
                case 19:
                    // Scroll a little so the saved row is not the top one, then press that row's play button.
                    var list = page!.StageScroller.ListView;
                    list.ScrollPosition = StageCell.CellHeight;
                    return true;
                case 20:
                    // The stage must be unlocked and no group, or the button would lead to an ad
                    // offer or the selection dialog. The last loaded row is taken so that coming
                    // back to the top of the list would not pass for a restored position.
                    var row = Rows(page!).Where(r => r.DisplayedStageData!.IsUnlocked && r.DisplayedStageData.Inner.Count == 0).OrderBy(r => r.DataIndex).Last();
                    PlayedSid = row.DisplayedStageData!.Model.Sid;
                    // Worked out before the click, while the page and its list are still there to
                    // ask.
                    ExpectedScroll = page!.StageScroller.ListView.GetScrollPositionForIndex(row.DataIndex);
                    // Subscribed before the click so that the entry into the play room cannot be
                    // missed.
                    app.Scenes.Entered += OnEntered;
                    row.PlayButton.Click();
                    return true;
                case 21:
                    if (EnteredBeforeReturn != SceneHelper.SceneEnum.Game)
                    {
                        return false;
                    }

                    RoomSid = app.GameCenter.GameRoomManager?.GameStageModel?.Sid;
                    return true;
                case 22:
                    // The loading flow has prepared the play and the room waits on its start button; the step's
                    // settling frames have drawn it by the next step.
                    return app.Loop.Scenes.GetSceneByName("Game")?.FindComponent<GamePresenterBehaviour>() is { } behaviour
                        && behaviour.Panels.PausePanel.StartButtonShown;
                case 23:
                    Shot("play-room");
                    app.GameCenter.BackToMainRoom();
                    return true;
                case 24:
                    // The pattern covers a missing page as well as an empty list, so the position
                    // is read only once the list has stages again.
                    if (page?.StageScroller.Stages.Count is not > 0)
                    {
                        return false;
                    }

                    ScrollAfterReturn = page.StageScroller.ListView.ScrollPosition;
                    Shot("back-from-play");
                    Finish();
                    return true;
                default:
                    return false;
            }
        }

        private void OnEntered(SceneHelper.SceneEnum scene)
        {
            if (scene == SceneHelper.SceneEnum.Game)
            {
                EnteredBeforeReturn = scene;
                // Unsubscribes at the first entry into the play room, so the later return to the
                // main room does not reach this handler.
                app.Scenes.Entered -= OnEntered;
            }
        }

        /// <summary>
        /// Yields the rows that have a live cell with stage data, in list order. With ten stages
        /// and cells only for indexes 1 to 4, it yields at most those four, so First means the
        /// topmost loaded row, not the first stage of the catalogue.
        /// </summary>
        private static IEnumerable<StageCell> Rows(StagePage page)
        {
            var view = page.StageScroller.ListView;
            for (var i = 0; i < page.StageScroller.ListView.DataSource!.Count; i++)
            {
                if (view.TryGetActiveCell(i, out var cell) && cell.GetComponent<StageCell>() is { DisplayedStageData: not null } row)
                {
                    yield return row;
                }
            }
        }

        private static PlaySettingsDialog PlaySettings() => Assert.IsType<PlaySettingsDialog>(DialogManager.Instance!.TopDialog);

        private static System.Numerics.Vector2 Centre(RectF r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

        private static bool CoversShown(StagePage page) => Rows(page).All(r => r.Icon.Cover.Texture is not null);

    }

    /// <summary>
    /// Averages the first three bytes of each four-byte pixel and leaves out the fourth. Two pixels
    /// of (30, 60, 90, 255) and (0, 0, 0, 255) sum to 180 over 8 / 4 * 3 = 6 values, which gives
    /// 30. An image without pixels gives NaN, which fails the caller's comparison.
    /// </summary>
    private static double Brightness(Texture image)
    {
        long sum = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            sum += image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2];
        }

        return sum / (image.Pixels.Length / 4.0 * 3);
    }
}
