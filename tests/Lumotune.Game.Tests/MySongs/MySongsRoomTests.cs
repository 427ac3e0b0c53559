/*
 * Drives the main room page without a window, from dropped files or the add button through to the
 * songs in the store. Rig joins one library, store, stages manager and page for each test and lets
 * tests supply their own charter, server answer or file picker. Analysis runs on a worker while
 * the loop is stepped by hand, so tests use StepUntil to keep frames going until the work ends,
 * and often step a few more before they read rows or dialogs.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.MySongs;
using Lumotune.Game.Network;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Tests.Catalogue;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.MySongs;

/// <summary>The main room with the player's own songs on the headless host: drops, the analysis dialog, refusals, removal, offline.</summary>
public sealed class MySongsRoomTests : IDisposable
{
    /// <summary>How long a test waits for analysis on a worker: generous, since the suite loads every core.</summary>
    private static readonly TimeSpan WorkTime = TimeSpan.FromMinutes(2);

    private readonly string root = Directory.CreateTempSubdirectory("lumotune-mysongs-room-").FullName;

    /// <summary>
    /// xUnit calls this after the test method returns, when its using has already disposed the rig
    /// that worked in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_dropped_song_is_analysed_behind_the_dialog_then_listed_under_my_songs_and_removed_from_its_row()
    {
        using var rig = new Rig(root);
        var song = SongFiles.Mp3(rig.Music, "Nora Vale - Glass Harbour.mp3", 22);
        rig.Host.Input.DropFiles(song);
        // The page takes up dropped files while the loop runs, so AddSongs is read only after a
        // step.
        rig.Host.Step();
        var flow = rig.Page.AddSongs!;
        Assert.True(flow.Busy);
        Assert.Equal("Nora Vale - Glass Harbour.mp3", flow.Dialog!.FileText);

        Assert.True(rig.Host.StepUntil(() => !flow.Busy, WorkTime));
        rig.Host.StepFrames(3);
        Assert.Null(flow.LastProblemKey);
        // The test selects no filter, so the finished add has to switch to My songs by itself.
        Assert.Same(rig.Data.BuiltIn.MY_SONGS, rig.Page.FilterScroller.CurrentFilter);
        var row = Assert.Single(rig.Rows());
        // The song is encoded without tags, so the title comes from the part of the file name
        // after the dash.
        Assert.Equal("Glass Harbour", row.TitleText);
        Assert.True(row.IsLocal);
        Assert.True(row.RemoveShown);
        Assert.False(row.Favorite.SceneObject.ActiveSelf);
        Assert.Equal(5, row.DisplayedStageData!.EnumerateSongs().Count());
        // The row appears before its cover does, so the cover is waited for separately.
        Assert.True(rig.Host.StepUntil(() => row.Icon.Cover.RawImage!.Enabled, WorkTime), "the painted cover shows");
        // The search text has neither the space nor the capitals of the title, so matching must
        // ignore both. It also has to give the very object that the row displays.
        Assert.Same(row.DisplayedStageData, Assert.Single(rig.Data.GetStagesBySearch("glassharbour")));

        // The click only asks; the song is removed once OK is clicked in the question.
        row.RemoveButton.Click();
        rig.Host.Step();
        var question = Assert.IsType<GeneralInformationDialog>(rig.Foundation.Dialogs.TopDialog);
        Assert.Contains("Glass Harbour", question.MessageText, StringComparison.Ordinal);
        question.OkButton.Click();
        rig.Host.StepFrames(2);
        Assert.Empty(rig.Library.Store.Songs);
        Assert.Empty(rig.Page.StageScroller.Stages);
        Assert.True(rig.Page.StageScroller.ShowNoResultHint);
        Assert.Equal("my_songs_empty", rig.Page.StageScroller.HintKey);
    }

    [Fact]
    public void A_song_dropped_on_another_screen_is_kept_and_added_when_the_main_room_shows_again()
    {
        using var rig = new Rig(root);
        // Unloading the page's scene stands for being on another screen. The library is registered
        // with the loop's services and outlives the page, so it can hold the file meanwhile.
        rig.Host.Loop.Scenes.Unload(rig.Page.SceneObject.Scene!);
        rig.Host.Step();

        // Elsewhere (a play, the results) nothing is analysed and nothing asks: the file waits.
        rig.Host.Input.DropFiles(SongFiles.Wav(rig.Music, "later.wav", 21));
        rig.Host.StepFrames(3);
        Assert.Equal(1, rig.Library.DroppedWaiting);
        Assert.Null(rig.Foundation.Dialogs.TopDialog);
        Assert.Empty(rig.Library.Store.Songs);

        var page = rig.ShowMainRoom();
        // Busy is false before work starts as well as after it ends, and AddSongs can still be
        // null on a new page, so the song count is needed to know that the add is done.
        Assert.True(rig.Host.StepUntil(() => page.AddSongs is { Busy: false } && rig.Library.Store.Songs.Count == 1, WorkTime));
        Assert.Equal("later", rig.Library.Store.Songs[0].Title);
        Assert.Equal(0, rig.Library.DroppedWaiting);
    }

    [Fact]
    public void A_file_that_will_not_do_is_told_by_name_and_reason_and_the_next_dropped_one_still_comes_in()
    {
        using var rig = new Rig(root);
        var text = Path.Combine(rig.Music, "lyrics.mp3");
        File.WriteAllText(text, "not a song at all");
        var good = SongFiles.Wav(rig.Music, "good.wav", 21);
        // The bad file comes first, so the good one shows that a refusal does not end the queue.
        rig.Host.Input.DropFiles(text, good);
        rig.Host.Step();
        var flow = rig.Page.AddSongs!;
        // The progress dialog can be on top before the refusal, so the wait is for the dialog's
        // type and not for just any dialog.
        Assert.True(rig.Host.StepUntil(() => rig.Foundation.Dialogs.TopDialog is GeneralInformationDialog, WorkTime));
        var told = (GeneralInformationDialog)rig.Foundation.Dialogs.TopDialog!;
        Assert.Equal(I18N.Text("my_songs_error_title"), told.TitleText);
        Assert.Contains("lyrics.mp3", told.MessageText, StringComparison.Ordinal);
        Assert.Contains(I18N.Text("my_songs_error_not_audio"), told.MessageText, StringComparison.Ordinal);
        // The good file stays in the queue while the refusal is shown, and clicking OK lets it go
        // on.
        Assert.Equal(1, flow.Waiting);
        told.OkButton.Click();
        Assert.True(rig.Host.StepUntil(() => !flow.Busy, WorkTime));
        Assert.Equal(["good"], rig.Library.Store.Songs.Select(s => s.Title));
    }

    [Fact]
    public void Cancel_stops_the_song_being_made_and_those_waiting_and_keeps_nothing()
    {
        using var rig = new Rig(root, new UntilCancelled());
        rig.Host.Input.DropFiles(SongFiles.Wav(rig.Music, "a.wav", 21), SongFiles.Wav(rig.Music, "b.wav", 22));
        rig.Host.Step();
        var flow = rig.Page.AddSongs!;
        // The file being analysed does not count as waiting, so two dropped files give 1.
        Assert.Equal(1, flow.Waiting);
        flow.Dialog!.CancelButton.Click();
        Assert.True(rig.Host.StepUntil(() => !flow.Busy, WorkTime));
        Assert.Empty(rig.Library.Store.Songs);
        Assert.Empty(Directory.EnumerateDirectories(rig.Library.Store.Root));
        // A cancelled add is not a problem to report, so no refusal may follow it.
        Assert.Null(rig.Foundation.Dialogs.TopDialog);
    }

    [Fact]
    public void Without_the_server_my_songs_lead_the_bar_and_the_next_fetch_brings_the_catalogue()
    {
        // Rig's constructor fetches once and takes the empty answer, which puts the data offline;
        // the fetch below takes the list of two. A third fetch would throw on the empty queue.
        var answers = new Queue<Maybe<StageListModel>>([Maybe<StageListModel>.Empty, Maybe<StageListModel>.Of(CatalogueFixtures.List("", CatalogueFixtures.Entry("s1"), CatalogueFixtures.Entry("s2")))]);
        using var rig = new Rig(root, list: _ => Task.FromResult(answers.Dequeue()));
        Assert.True(rig.Data.IsOffline);
        Assert.Same(rig.Data.BuiltIn.MY_SONGS, rig.Data.Filters[0]);
        Assert.Same(rig.Data.BuiltIn.MY_SONGS, rig.Page.FilterScroller.CurrentFilter);

        // The fetch is not awaited; the frames stepped next let its result reach the data and the
        // page.
        _ = rig.Manager.FetchSongs(CancellationToken.None);
        rig.Host.StepFrames(2);
        Assert.False(rig.Data.IsOffline);
        // Offline, My songs came first; with the catalogue present it moves to fourth place,
        // behind the other built-in filters.
        Assert.Equal([BuiltInFilters.ALL_ID, BuiltInFilters.NEW_ID, BuiltInFilters.FAVORITE_ID, BuiltInFilters.MY_SONGS_ID], rig.Data.Filters.Take(4).Select(f => f.ID));
    }

    [Fact]
    public void Add_a_song_opens_the_game_browser_at_the_music_folder_when_the_desktop_has_no_chooser()
    {
        using var rig = new Rig(root, picker: new NoPicker());
        Directory.CreateDirectory(Path.Combine(rig.Music, "Albums"));
        SongFiles.Wav(rig.Music, "pick me.wav", 21);
        File.WriteAllText(Path.Combine(rig.Music, "notes.txt"), "x");
        rig.Page.AddSongButton.Click();
        rig.Host.StepFrames(2);
        var browser = Assert.IsType<SongBrowserDialog>(rig.Foundation.Dialogs.TopDialog);
        Assert.Equal(rig.Music, browser.Folder);
        // Folders come before songs and the text file is left out, so index 0 is the folder and
        // index 1 the song in the Choose calls below.
        Assert.Equal(["Albums", "pick me.wav"], browser.Entries.Select(e => e.Name));
        // Albums is empty, so entering it must clear the list. Going up brings back the same two
        // entries, and with them the meaning of index 1.
        browser.Choose(0);
        Assert.Empty(browser.Entries);
        browser.UpButton.Click();
        browser.Choose(1);
        rig.Host.Step();
        Assert.True(rig.Host.StepUntil(() => rig.Page.AddSongs is { Busy: false } && rig.Library.Store.Songs.Count == 1, WorkTime));
        Assert.Equal("pick me", rig.Library.Store.Songs[0].Title);
    }

    /// <summary>Charts nothing until the add is cancelled, so the test's Cancel always meets a running analysis.</summary>
    private sealed class UntilCancelled : ISongCharter
    {
        public IReadOnlyList<Content.Charts.ChartDocument> Chart(Lumotune.Charting.Analysis.MonoPcm pcm, LocalStageLook? look, IProgress<double>? progress, CancellationToken cancellation)
        {
            // This blocks the worker and leaves the loop free to take the click on Cancel. The
            // wait ends only on cancellation, so the next line throws and the empty list is not
            // returned.
            cancellation.WaitHandle.WaitOne();
            cancellation.ThrowIfCancellationRequested();
            return [];
        }
    }

    /// <summary>
    /// The home folder becomes ~ only at a folder boundary: /home/miranda starts with the text
    /// /home/mira but does not lie inside it. The long path outside home keeps its last two folders
    /// behind an ellipsis, and home itself may be null.
    /// </summary>
    [Theory]
    [InlineData("/home/mira/Music", "/home/mira", "~/Music")]
    [InlineData("/home/mira", "/home/mira", "~")]
    [InlineData("/home/miranda/Music", "/home/mira", "/home/miranda/Music")]
    [InlineData("/media/mira/usb-stick/Collected Songs/2024 Summer", "/home/mira", "…/Collected Songs/2024 Summer")]
    [InlineData("/srv", null, "/srv")]
    public void The_browser_shows_a_folder_short(string folder, string? home, string shown) =>
        Assert.Equal(shown, SongBrowserDialog.ShortPath(folder, home));

    /// <summary>
    /// The exception leaves the call itself, before any task exists, so the caller cannot rely on
    /// awaiting a failed task.
    /// </summary>
    private sealed class NoPicker : ISongFilePicker
    {
        public Task<string?> PickSongAsync(string title, CancellationToken cancellation) =>
            throw new SongPickerUnavailableException("no session bus");
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters. Host is reached through Foundation, so that comes first; the services
        /// and Manager use Library; the page needs Manager and Services. The fetch runs last, so
        /// the page is already there when the list arrives.
        /// </summary>
        public Rig(string root, ISongCharter? charter = null, Func<CancellationToken, Task<Maybe<StageListModel>>>? list = null, ISongFilePicker? picker = null)
        {
            Music = Directory.CreateDirectory(Path.Combine(root, "music")).FullName;
            Foundation = new HeadlessFoundation("en-us");
            LocalizationManager.Instance!.LoadLocalizedText();
            Library = new MySongsLibrary(Host.Loop, new LocalStageStore(Path.Combine(root, "data")), charter ?? new GridCharter());
            Host.Loop.Services.Add(Library);
            var services = new MainRoomServices { Settings = new CatalogueSettings(), DataFolder = root, SongPicker = picker, MusicFolder = () => Music, MySongs = Library };
            Host.Loop.Services.Add(services);
            Services = services;
            var actions = new RecordingActions(false);
            // The local entries are passed as a function, so Manager can ask for the songs as they
            // are at that moment and not as they were when it was built.
            Manager = new StagesManager(actions.Actions, list ?? (_ => Task.FromResult(Maybe<StageListModel>.Of(CatalogueFixtures.List("", CatalogueFixtures.Entry("s1"), CatalogueFixtures.Entry("s2"))))), localEntries: () => Library.Entries);
            Page = ShowMainRoom();
            _ = Manager.FetchSongs(CancellationToken.None);
            Host.StepFrames(2);
        }

        private MainRoomServices Services { get; }

        /// <summary>A new main room page in a scene of its own, as coming back to the main room builds it.</summary>
        public StagePage ShowMainRoom()
        {
            var scene = Host.Loop.Scenes.CreateScene("Main");
            var canvas = scene.CreateObject("MainRoom");
            canvas.AddComponent<Engine.Rendering.Canvas>();
            var page = StagePage.Create(canvas, Manager, Services);
            Host.Step();
            return page;
        }

        public string Music { get; }

        public HeadlessFoundation Foundation { get; }

        public Engine.Hosting.HeadlessHost Host => Foundation.Host;

        public MySongsLibrary Library { get; }

        public StagesManager Manager { get; }

        public StagePage Page { get; }

        /// <summary>
        /// The cast throws while Manager holds no data, so this may be read only after the
        /// constructor's fetch has been delivered.
        /// </summary>
        public StagesData Data => ((Maybe<StagesData>.Value)Manager.Data.CurrentValue).Val;

        public List<StageCell> Rows() => MainRoomRig.RowsOf(Page);

        /// <summary>
        /// The folder given to the constructor belongs to the test class, which deletes it later.
        /// </summary>
        public void Dispose() => Foundation.Dispose();
    }
}
