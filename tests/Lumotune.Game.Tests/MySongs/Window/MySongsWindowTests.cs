/*
 * Runs one long script in a real window and checks what it saw once the run has ended. The test
 * method makes the songs and options, rig.Run builds the app, and Script.Advance carries out
 * numbered steps, returning false while a step's condition is not met yet. Results stay in the
 * script's properties for the assertions after Run. The steps build on each other: the song added
 * in steps 1 to 3 is the one opened, played and left in steps 4 to 8.
 */
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.MySongs;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Tests.Catalogue;
using Lumotune.Game.Tests.Catalogue.Window;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.MySongs.Window;

/// <summary>
/// The player's own song in a real window under Xvfb: an MP3 dropped onto the window is analysed and
/// charted by the charting library behind the progress dialog, appears under "My songs" with its tags
/// and painted cover, its difficulties open from the row, and its Hard stage loads from the machine and
/// plays with the demo stage's roles; a too-short song dropped after it is refused in a dialog.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MySongsWindowTests : IDisposable
{
    private readonly MainRoomWindowRig rig = new("mysongs-window");

    public void Dispose() => rig.Dispose();

    [WindowFact]
    public void A_song_dropped_onto_the_window_appears_under_my_songs_and_plays()
    {
        var music = Directory.CreateDirectory(Path.Combine(rig.Root, "music")).FullName;
        var song = SongFiles.Mp3(music, "harbour.mp3", 45, "--tt", "Harbour Lights", "--ta", "Mira Olsen", "--add-id3v2");
        var tooShort = SongFiles.Mp3(music, "jingle.mp3", 8);
        // These folders and the one-second WAV are not imported; they give the browser opened at
        // the end something more to list.
        Directory.CreateDirectory(Path.Combine(music, "Albums"));
        Directory.CreateDirectory(Path.Combine(music, "Live at the Harbour"));
        SongFiles.Wav(music, "demo take 3.wav", 1);
        var demo = Path.Combine(RepoFiles.Root, "content", "demo");
        // Stays null until Run calls the MySongs callback, which needs the loop. Keeping it here
        // lets the play services and the final assertions use the same library as the main room.
        MySongsLibrary? library = null;
        var options = new MainRoomWindowOptions("Lumotune my songs", "my-songs-window-secret", 11)
        {
            Seconds = 200,
            MySongs = loop => library = new MySongsLibrary(loop, new LocalStageStore(Path.Combine(rig.Root, "data")), new SongCharterCharts(), DemoStageLooks.Read(demo)),
            MusicFolder = () => music,
        };
        var script = rig.Run(options, room =>
        {
            room.App.UseContentDelivery(room.Services.DataFolder);
            // The library is passed by value at this point, so the MySongs callback must have run
            // before this one. Without it the play would have no local songs to load from.
            var play = new GameSceneServices(new SilentSoundEffects(), new ADHelper(), TextRenderer.DefaultFont, PlayKeyBindings.Default,
                new LoadingServices(room.Loop.Host.Audio.SampleRate, PlayerPrefs.Store, MySongs: library));
            // The game room has to be registered before the script starts, because playing a stage
            // in step 5 leads to its scene.
            room.App.Scenes.Register(new GameRoomScreen(room.App, () => play));
            return new Script(room.App, room.Window, room.Shots, song, tooShort);
        });
        MainRoomWindowRig.Keep(rig.Shots, "my-songs-*.png");

        var added = Assert.Single(library!.Store.Songs);
        Assert.Equal(("Harbour Lights", "Mira Olsen"), (added.Title, added.Artist));
        // The script plays the third row of the difficulty dialog, and this confirms that it is
        // difficulty 3 of the song just added.
        Assert.Equal(LocalStageIds.Sid(added.Id, 3), script.PlayedSid);
        // Nobody presses, so the player may lose before long: the music clock only has to run on past the shot.
        Assert.True(script.PlayedMs > script.ShotMs && script.ShotMs > 3000, $"the play went from {script.ShotMs} to {script.PlayedMs} ms");
        Assert.True(script.RolesShown, "the demo stage's roles dance to the song: " + script.Detail);
        Assert.Equal("my_songs_error_too_short", script.RefusedKey);
    }

    /// <summary>The steps, one per condition, each followed by a few frames so what changed is drawn.</summary>
    private sealed class Script(GameApp app, RaylibBackend window, string folder, string song, string tooShort) : WindowStepScript(window, folder, "my-songs")
    {
        /// <summary>
        /// The value of Now when the playing shot was taken in step 7; step 8 measures its pause
        /// from here.
        /// </summary>
        private double playingSince;

        public string? PlayedSid { get; private set; }

        /// <summary>
        /// The music clock read in step 8, after the pause and before the play is left. It must be
        /// greater than ShotMs, or the music stood still.
        /// </summary>
        public long PlayedMs { get; private set; }

        public long ShotMs { get; private set; }

        public bool RolesShown { get; private set; }

        public string? RefusedKey { get; private set; }

        /// <summary>
        /// Looked up anew on each use, because the main room is left for the play and shown again
        /// after it, so a page kept from an early step could be stale. It is null while the Main
        /// scene or its page is not there.
        /// </summary>
        private StagePage? Page => app.Loop.Scenes.GetSceneByName("Main")?.FindComponent<StagePage>();

        protected override bool Advance(int step)
        {
            var page = Page;
            // Rewritten on each call up to step 7, so that a stalled script tells where it stood.
            // From step 8 on it keeps the play details that step 7 stored, which the test prints
            // if the roles are missing.
            Detail = step > 7 ? Detail : $"flow {(page?.AddSongs is { } f ? $"busy {f.Busy}, dialog {f.Dialog?.PercentText}, problem {f.LastProblemKey}" : "none")}, top {DialogManager.Instance?.TopDialog?.GetType().Name}, filter {page?.FilterScroller.CurrentFilter?.ID}, rows {(page is null ? 0 : Rows(page).Count)}";
            switch (step)
            {
                case 0:
                    // Having stages in the data is not enough: the list must also have active
                    // cells before the script goes on.
                    return page?.StageScroller.Stages.Count > 0 && page.StageScroller.ListView.ActiveCellCount > 0;
                case 1:
                    // The desktop's drop, as raylib hands it to the input layer.
                    Window.RaylibInput.DropFiles([song]);
                    return true;
                case 2:
                    // Shown while the song is being charted.
                    if (page!.AddSongs?.Dialog is not { } dialog || !page.AddSongs.Busy || dialog.PercentText is "0%")
                    {
                        // If the analysis ended before a picture could be taken, the step passes
                        // without one, so a quick machine does not stall the script. While
                        // AddSongs is null, or the dialog is missing or still at 0%, this gives
                        // false and the step waits.
                        return page.AddSongs is { Busy: false };
                    }

                    Shot("analysing");
                    return true;
                case 3:
                    // The row and its painted cover are there; the next step shoots them once drawn.
                    return !page!.AddSongs!.Busy && ReferenceEquals(page.FilterScroller.CurrentFilter, page.StagesData!.BuiltIn.MY_SONGS)
                        && Rows(page).FirstOrDefault() is { } shown && shown.Icon.Cover.RawImage!.Enabled;
                case 4:
                    var row = Rows(page!)[0];
                    // Busy also turns false after a refusal, so the missing problem key is what
                    // tells a successful add.
                    Assert.Null(page!.AddSongs!.LastProblemKey);
                    Assert.Equal("Harbour Lights", row.TitleText);
                    // Compares the texture objects themselves: the row has to show the cover that
                    // the library holds for this song's id, not merely one that looks the same.
                    Assert.Same(app.Loop.Services.Get<MySongsLibrary>().CoverOf(LocalStageIds.TryParse(row.DisplayedStageData!.Model.Sid, out var id, out _) ? id : ""), row.Icon.Cover.Texture);
                    Shot("my-songs");
                    row.PlayButton.Click();
                    return true;
                case 5:
                    var difficulties = Assert.IsType<SelectStageDialog>(DialogManager.Instance!.TopDialog);
                    Assert.Equal(5, difficulties.Rows.Count);
                    Shot("difficulties");
                    // The rows run in order of difficulty, so index 2 is difficulty 3. The id is
                    // noted before the click, because the click leaves this dialog.
                    PlayedSid = difficulties.Rows[2].DisplayedStageData!.Model.Sid;
                    difficulties.Rows[2].PlayButton.Click();
                    return true;
                case 6:
                    var scene = app.Loop.Scenes.GetSceneByName("Game");
                    // Loading takes a while, so the step waits first for the scene, then for its
                    // presenter and last for the start button. Starting any sooner would have
                    // nothing to click.
                    if (scene?.FindComponent<GamePresenterBehaviour>() is not { } behaviour || !behaviour.Panels.PausePanel.StartButtonShown)
                    {
                        return false;
                    }

                    // The stage that was loaded has to be the one whose row was clicked.
                    Assert.Equal(PlayedSid, app.GameCenter.GameRoomManager?.GameStageModel?.Sid);
                    behaviour.Panels.PausePanel.OnStartClicked();
                    return true;
                case 7:
                    // This pattern also holds for null, so a player that does not exist yet keeps
                    // the step waiting just as one at or below 3000 ms does.
                    if (app.GameCenter.GameRoomManager?.APlayer?.PlayingTimestamp() is not > 3000)
                    {
                        return false;
                    }

                    var roles = app.Loop.Scenes.GetSceneByName("Game")!.FindComponent<GamePresenterBehaviour>()!.Presenter.RolePresenter;
                    // Only the presence of the two roles and the background is tested; their
                    // positions, scales and the camera go into Detail to help explain a failure.
                    RolesShown = roles.BoyObj is not null && roles.BossObj is not null && roles.Background is not null;
                    Detail = $"stage config {app.GameCenter.GameRoomManager?.GameStageModel?.GameConfig?.BfList?.Count}, assets {app.GameCenter.GameRoomManager?.ResourceWrapper?.StageAssets?.GetType().Name}, boy {roles.BoyObj?.ActiveSelf} at {roles.BoyObj?.Transform.Position} scale {roles.BoyObj?.Transform.LocalScale}, bg {roles.Background?.ActiveSelf} scale {roles.Background?.Transform.LocalScale}, camera {roles.MainCamera?.Position} size {roles.MainCamera?.OrthographicSize} enabled {roles.MainCamera?.Enabled}";
                    playingSince = Now;
                    ShotMs = app.GameCenter.GameRoomManager!.APlayer!.PlayingTimestamp();
                    Shot("playing");
                    return true;
                case 8:
                    // The pause gives the music clock time to move, so that PlayedMs can be
                    // compared with ShotMs.
                    if (Now - playingSince < 1)
                    {
                        return false;
                    }

                    // Read before going back, since leaving ends the play. If the player is
                    // already gone the value is 0, which fails the later comparison with ShotMs.
                    PlayedMs = app.GameCenter.GameRoomManager?.APlayer?.PlayingTimestamp() ?? 0;
                    app.GameCenter.BackToMainRoom();
                    return true;
                case 9:
                    // The second file is dropped only when the main room is back with its list
                    // filled, so that a page is there to take it.
                    if (Page is not { } back || back.StageScroller.Stages.Count == 0)
                    {
                        return false;
                    }

                    Window.RaylibInput.DropFiles([tooShort]);
                    return true;
                case 10:
                    // The progress dialog may come first, so the step waits until the dialog on
                    // top is the refusal.
                    if (DialogManager.Instance!.TopDialog is not GeneralInformationDialog refused)
                    {
                        return false;
                    }

                    RefusedKey = page!.AddSongs!.LastProblemKey;
                    Shot("refused");
                    refused.OkButton.Click();
                    return true;
                case 11:
                    // No chooser on this desktop: the game's own browser at the music folder.
                    page!.AddSongButton.Click();
                    return true;
                case 12:
                    // This asserts without waiting, so the browser has to open within the frames
                    // that run between two steps.
                    var browser = Assert.IsType<SongBrowserDialog>(DialogManager.Instance!.TopDialog);
                    // The imported song must still be in the music folder, which also shows that
                    // adding it copied the file and did not move it.
                    Assert.Contains(browser.Entries, e => e.Name == "harbour.mp3");
                    Shot("browser");
                    browser.CloseButton.Click();
                    // Ends the script here, so the default arm serves only a step number that has
                    // no work of its own.
                    Finish();
                    return true;
                default:
                    return false;
            }
        }

        private static List<StageCell> Rows(StagePage page) => MainRoomRig.RowsOf(page);
    }
}
