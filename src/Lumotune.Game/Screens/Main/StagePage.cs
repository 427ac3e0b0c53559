/*
 * Runs the main stage list screen and the two small moving parts it owns. Create builds the views,
 * Start subscribes to the catalogue, and each catalogue value refills the filter bar and joins the
 * selected filter with the search keyword into one stream that decides which rows are listed. The
 * keyword is the shared state: the text field, the show and hide methods and the saved position
 * all go through it. The search panel and the filter bar share one place on screen and are
 * cross-faded by a single progress value. The scroll-to-top button runs on its own, reading and
 * writing the list's scroll position each frame.
 */
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Reactive;
using Lumotune.Game.Network;
using R3;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// The stage page: header with search and settings, the filter bar, the stage list, the search field
/// that slides in over the bar, the scroll-to-top button, and the keyboard (arrows pick a row, Enter plays
/// it, Escape closes the top dialog, then the search). It builds itself on each catalogue value and comes
/// back where the player left it.
/// </summary>
public sealed class StagePage : Component
{
    public const int SEARCH_SHOW = 1;
    public const int SEARCH_HIDE = 2;
    public const float HeaderY = 110f;
    public const float BarY = 250f;
    public const float ListTop = 312f;

    /// <summary>
    /// The one source for the search text. Edits in the field, ShowSearchField and HideSearchField
    /// write it, and a change re-runs Refresh through the subscription made in OnData.
    /// </summary>
    private readonly ReactiveProperty<string> searchKeyword = ObservableValue.Create(string.Empty);
    /// <summary>
    /// Holds what belongs to the current catalogue value and is emptied when the next one arrives;
    /// dataSubscription is kept apart because it must last until the page is destroyed.
    /// </summary>
    private readonly CompositeDisposable pageSubscriptions = [];
    private IDisposable? dataSubscription;
    private StagesManager manager = null!;
    private Button settingsButton = null!;
    private Button searchButton = null!;
    private Button addSongButton = null!;
    private MySongs.MySongsLibrary? library;
    private Button hideSearchButton = null!;
    private TextField searchInput = null!;
    private SearchPopup inputPopupAnimator = null!;
    private OpacityGroup filterBarGroup = null!;
    /// <summary>
    /// Turns true at the first Refresh, so the saved row is sought once in the page's life and
    /// later filter or keyword changes start at the top.
    /// </summary>
    private bool seekedStage;

    public FilterScroller FilterScroller { get; private set; } = null!;

    public StageScroller StageScroller { get; private set; } = null!;

    public ScrollToTopButton ScrollToTop { get; private set; } = null!;

    public StagesData? StagesData { get; private set; }

    public string SearchKeyword => searchKeyword.Value;

    public bool SearchShown => searchInput.SceneObject.ActiveSelf && searchInput.Enabled;

    public TextField SearchInput => searchInput;

    public Button SettingsButton => settingsButton;

    public Button SearchButton => searchButton;

    /// <summary>"Add a song"; shown when the app has the player's own songs.</summary>
    public Button AddSongButton => addSongButton;

    /// <summary>Adds the songs the player drops or picks; null without the player's own songs.</summary>
    public AddSongFlow? AddSongs { get; private set; }

    /// <summary>Builds the page under <paramref name="root"/> (a canvas) for <paramref name="stagesManager"/>.</summary>
    public static StagePage Create(SceneObject root, StagesManager stagesManager, MainRoomServices services)
    {
        var page = root.AddComponent<StagePage>();
        // The manager and the views must be in place before Start runs, because Start subscribes
        // and OnData uses the scrollers and the search field straight away.
        page.manager = stagesManager;
        page.BuildViews(services);
        return page;
    }

    public void ShowSearchField(string text)
    {
        // Enabled doubles as the "search is open" flag. While it is true a second call does
        // nothing, so the text passed in is dropped and what the player typed stays.
        if (searchInput.Enabled)
        {
            return;
        }

        inputPopupAnimator.SetTrigger(SEARCH_SHOW);
        searchInput.Enabled = true;
        searchInput.SceneObject.SetActive(true);
        searchInput.Text = text;
        searchKeyword.Value = text;
        searchInput.Focus();
    }

    public void HideSearchField()
    {
        if (!searchInput.Enabled)
        {
            return;
        }

        inputPopupAnimator.SetTrigger(SEARCH_HIDE);
        searchInput.Unfocus();
        searchInput.Enabled = false;
        searchInput.Text = string.Empty;
        // An empty keyword sends Refresh back to the selected filter's list.
        searchKeyword.Value = string.Empty;
    }

    protected override void Start()
    {
        dataSubscription = manager.Data.Subscribe(OnData);
        if (library is not null)
        {
            library.Changed += OnMySongsChanged;
        }
    }

    /// <summary>Shows "My songs" (after a song was added there).</summary>
    public void ShowMySongs()
    {
        // Covers both no catalogue yet (null) and a catalogue whose index is negative, which has
        // no such filter to select.
        if (StagesData is not { MySongsFilterIndex: >= 0 and var index })
        {
            return;
        }

        // The search must go first: Refresh lets a non-empty keyword win over the filter, so the
        // new filter would otherwise change nothing in the list.
        HideSearchField();
        FilterScroller.SetFilterIndex(index);
        // Starts the bar two entries before the selected one so its neighbours can be seen: index
        // 5 jumps to 3, and index 1 is held at 0.
        FilterScroller.ListView.JumpToDataIndex(Math.Max(0, index - 2));
    }

    private void OnMySongsChanged()
    {
        // The list on show is made again when it is the player's own; its place is kept.
        if (StagesData is { } data && ReferenceEquals(FilterScroller.CurrentFilter, data.BuiltIn.MY_SONGS) && string.IsNullOrEmpty(searchKeyword.Value))
        {
            // SetStageList jumps back to the first row, so the scroll position is read before it
            // and put back after. It is capped because the list may have become shorter: a kept
            // 900 with a new maximum of 700 ends at 700.
            var keep = StageScroller.ListView.ScrollPosition;
            StageScroller.SetStageList(data, data.GetLocalStages(), null, data.GetLocalStages().Count == 0, "my_songs_empty");
            StageScroller.ListView.ScrollPosition = MathF.Min(keep, StageScroller.ListView.MaxScrollPosition);
        }
    }

    protected override void Update()
    {
        var loop = Loop!;
        var input = loop.Input;
        var dialogs = DialogManager.Instance;
        var frame = loop.Time.FrameCount;
        // A dialog or another reader has already used this frame's key press; acting on it again
        // would let one Escape close two things.
        if (dialogs is not null && dialogs.KeyAnsweredFrame == frame)
        {
            return;
        }

        if (!input.WasKeyPressed(Key.Escape) && !input.WasKeyPressed(Key.Down) && !input.WasKeyPressed(Key.Up) && !input.WasKeyPressed(Key.Enter))
        {
            return;
        }

        // The page answers for its dialogs; anything modal drawn above the top one (a full-screen ad) reads its own keys.
        var top = dialogs?.TopDialog;
        // With no dialog open the page itself is the reference, so a modal above the page also
        // silences its keys.
        if (UiEventSystem.For(loop).IsModalAbove(top?.SceneObject ?? SceneObject))
        {
            return;
        }

        if (input.WasKeyPressed(Key.Escape))
        {
            if (top is not null)
            {
                // Marked before closing, so anything else that checks this frame number leaves the
                // same press alone, even when the dialog chooses to stay open.
                dialogs!.KeyAnsweredFrame = frame;
                CloseByKey(top);
            }
            else if (SearchShown)
            {
                HideSearchField();
            }

            return;
        }

        // With a dialog open, arrows and Enter must not move or play rows behind it.
        if (top is not null)
        {
            return;
        }

        // Read before the arrow branches drop the focus. Enter in a focused field does not start a
        // stage; pressing an arrow first unfocuses the search field, so a later Enter plays the
        // picked row.
        var typing = UiEventSystem.For(loop).Focused is not null;
        if (input.WasKeyPressed(Key.Down))
        {
            searchInput.Unfocus();
            StageScroller.MovePick(1);
        }
        else if (input.WasKeyPressed(Key.Up))
        {
            searchInput.Unfocus();
            StageScroller.MovePick(-1);
        }
        else if (input.WasKeyPressed(Key.Enter) && !typing)
        {
            StageScroller.PlayPicked();
        }
    }

    protected override void OnDestroy()
    {
        // The library is handed in by the services and is not disposed here, so the handler has to
        // be taken off or the library would keep calling a destroyed page.
        if (library is not null)
        {
            library.Changed -= OnMySongsChanged;
        }

        dataSubscription?.Dispose();
        pageSubscriptions.Dispose();
        searchKeyword.Dispose();
    }

    private static void CloseByKey(BaseDialog dialog)
    {
        // The order of cases matters: a dialog that implements IKeyClosable decides for itself
        // even if it also matches a type further down. Types not named here are simply dismissed.
        switch (dialog)
        {
            case IKeyClosable closable:
                closable.CloseByKey();
                break;
            case GeneralInformationDialog general:
                // Escape takes the cautious answer, Cancel, when there is one; with a lone OK
                // button it presses that, so the dialog closes by way of a button and not by
                // Dismiss.
                if (general.IsCancelShown)
                {
                    general.CancelButton.Click();
                }
                else
                {
                    general.OkButton.Click();
                }

                break;
            case LoadingDialog:
                // A busy mask stays until its request ends.
                break;
            case InformatoryDialog informatory:
                informatory.Close();
                break;
            default:
                dialog.Dismiss();
                break;
        }
    }

    private void OnData(Maybe<StagesData> value)
    {
        // Clear and not Dispose: a disposed CompositeDisposable would dispose at once whatever is
        // added later, and the next catalogue value would get no live subscription. It also runs
        // when the value is empty, so the old list stays on show but no longer follows the filter
        // or keyword.
        pageSubscriptions.Clear();
        if (value is not Maybe<StagesData>.Value { Val: { } data })
        {
            return;
        }

        StagesData = data;
        var saved = data.SavedScrollerPos;
        FilterScroller.SetFilters(data, data.Filters, saved.SelectedFilterIndex);
        FilterScroller.SetFilterIndex(saved.SelectedFilterIndex);
        // The saved filter and keyword are restored before the subscription below. Subscribing
        // first would run Refresh with an empty keyword, and that run would use up the one-time
        // seek to the saved row on the wrong list.
        if (!string.IsNullOrEmpty(saved.SearchKeyword))
        {
            ShowSearchField(saved.SearchKeyword);
            // ShowSearchField takes the focus. It is given up here because the player did not ask
            // to type, and a focused field would keep Enter from playing.
            searchInput.Unfocus();
        }

        FilterScroller.SelectedFilter
            .CombineLatest(searchKeyword, (filter, keyword) => (filter, keyword))
            .Subscribe(pair => Refresh(pair.filter, pair.keyword))
            .AddTo(pageSubscriptions);
    }

    private void Refresh(FilterModel? filter, string keyword)
    {
        // Not null here: OnData sets it before it makes the subscription that calls this method.
        var data = StagesData!;
        int? position = seekedStage ? null : data.SavedScrollerPos.StageScrollerPos;
        seekedStage = true;
        // The keyword wins over the filter, and the search covers the whole catalogue value, not
        // just the selected filter's stages.
        if (!string.IsNullOrEmpty(keyword))
        {
            var found = data.GetStagesBySearch(keyword);
            if (found.Count > 0)
            {
                StageScroller.SetStageList(data, found, position, false);
            }
            else
            {
                // With no match all stages are listed under the hint row, so the page is never
                // blank: a keyword with 0 hits in a catalogue of 50 gives the hint and 50 rows.
                StageScroller.SetStageList(data, data.GetAllStages(), position, true);
            }
        }
        else if (filter is not null)
        {
            _ = SetByFilter(data, filter, position);
        }
    }

    private async Task SetByFilter(StagesData data, FilterModel filter, int? position)
    {
        try
        {
            // The token is cancelled with the page, so a slow answer does not fill a list that is
            // gone; the resulting exception ends in the catch below.
            await StageScroller.SetStageListByFilter(data, filter, position, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The page went away while the favourites were asked for.
        }
    }

    /// <summary>
    /// Runs when a row's play is raised. The place is written into the catalogue value's own
    /// SavedScrollerPos, the object OnData and Refresh read, so a new page given the same value
    /// opens with this filter, keyword and row.
    /// </summary>
    private void SavePosition(int index)
    {
        if (StagesData is not { } data)
        {
            return;
        }

        StageScroller.SavePos(index);
        FilterScroller.SavePos();
        data.SavedScrollerPos.SearchKeyword = searchKeyword.Value;
    }

    private void BuildViews(MainRoomServices services)
    {
        var art = services.Art;
        var bold = services.BoldFont;
        var root = SceneObject;
        Ui.Image(root, "Backdrop", art.Backdrop, new Vector2(Canvas.DesignWidth / 2, Canvas.DesignHeight / 2), new Vector2(Canvas.DesignWidth, Canvas.DesignHeight), 0);
        Ui.Image(root, "HeaderGlow", art.HeaderGlow, new Vector2(Canvas.DesignWidth / 2, 90), new Vector2(Canvas.DesignWidth, 200), 1);
        var logo = Ui.Text(root, "Logo", new Vector2(330, HeaderY), new Vector2(560, 110), 78, MainRoomArt.Ink, 2, bold, HorizontalAlignment.Left);
        logo.Text = "Lumotune";
        searchButton = Ui.Button(root, "Search", art.Search, new Vector2(870, HeaderY), new Vector2(100, 100), 30);
        settingsButton = Ui.Button(root, "Settings", art.Settings, new Vector2(996, HeaderY), new Vector2(100, 100), 30);
        addSongButton = Ui.Button(root, "AddSong", art.AddSong, new Vector2(744, HeaderY), new Vector2(100, 100), 30);
        library = services.MySongs;
        // Hidden and left without a click handler when there is no library; AddSongs then stays
        // null too.
        addSongButton.SceneObject.SetActive(library is not null);
        if (library is not null)
        {
            AddSongs = root.AddComponent<AddSongFlow>();
            AddSongs.Bind(library, services);
            AddSongs.SongAdded += _ => ShowMySongs();
            addSongButton.Clicked += () => _ = AddSongs.PickAndAdd();
        }

        var bar = Ui.Node(root, "FilterBar", new Vector2(Canvas.DesignWidth / 2, BarY), new Vector2(Canvas.DesignWidth, FilterScroller.BarHeight));
        filterBarGroup = bar.AddComponent<OpacityGroup>();
        FilterScroller = bar.AddComponent<FilterScroller>();
        FilterScroller.Build(new Vector2(Canvas.DesignWidth, FilterScroller.BarHeight));

        var listHeight = Canvas.DesignHeight - ListTop;
        // Nodes are placed by their centre with Y growing downwards, so the list's centre is its
        // top edge plus half its height, which makes it end at the bottom of the canvas.
        var list = Ui.Node(root, "StageList", new Vector2(Canvas.DesignWidth / 2, ListTop + (listHeight / 2)), new Vector2(Canvas.DesignWidth, listHeight));
        StageScroller = list.AddComponent<StageScroller>();
        StageScroller.Build(new Vector2(Canvas.DesignWidth, listHeight), art, bold);
        StageScroller.OnClickPlay += SavePosition;

        var search = Ui.Node(root, "SearchPanel", new Vector2(Canvas.DesignWidth / 2, BarY), new Vector2(Canvas.DesignWidth, FilterScroller.BarHeight));
        var searchGroup = search.AddComponent<OpacityGroup>();
        Ui.Image(search, "Field", art.SearchBar, new Vector2(-70, 0), new Vector2(900, 96), 40);
        Ui.Image(search, "Glass", art.Search, new Vector2(-470, 0), new Vector2(60, 60), 41);
        var inputText = Ui.Text(search, "Input", new Vector2(-40, 0), new Vector2(760, 80), 40, MainRoomArt.Ink, 42, null, HorizontalAlignment.Left);
        searchInput = inputText.SceneObject.AddComponent<TextField>();
        searchInput.Placeholder = I18N.Text("search_hint");
        searchInput.PlaceholderColor = MainRoomArt.MutedInk;
        searchInput.TextColor = MainRoomArt.Ink;
        searchInput.CharacterLimit = 40;
        if (inputText.SceneObject.Find("Caret")?.GetComponent<RectRenderer>() is { } caret)
        {
            // One above the text's order of 42, which itself lies above the panel images at 40 and
            // 41, so the caret is not covered.
            caret.SortingOrder = 43;
            caret.Color = new Color(0, 212, 255, 255);
        }

        searchInput.ValueChanged += text => searchKeyword.Value = text;
        // The field starts disabled, which is the state ShowSearchField needs to let the first
        // opening through.
        searchInput.Enabled = false;
        hideSearchButton = Ui.Button(search, "Hide", art.Close, new Vector2(470, 0), new Vector2(92, 92), 41);
        hideSearchButton.Clicked += HideSearchField;
        inputPopupAnimator = search.AddComponent<SearchPopup>();
        // Bind applies progress 0 at once, which hides the panel and gives the filter bar full
        // opacity. It has to come before any SetTrigger, which uses the bound panel.
        inputPopupAnimator.Bind(searchGroup, filterBarGroup, search.Transform);

        searchButton.Clicked += () => ShowSearchField(string.Empty);
        settingsButton.Clicked += () => SettingsDialog.CreateAndShow();

        ScrollToTop = Ui.Node(root, "ScrollToTop", new Vector2(978, Canvas.DesignHeight - 130), new Vector2(116, 116)).AddComponent<ScrollToTopButton>();
        // Needs the list view made by StageScroller.Build above.
        ScrollToTop.Build(art.ArrowUp, StageScroller.ListView, 50);
    }
}

/// <summary>A dialog that knows what Escape means for it.</summary>
public interface IKeyClosable
{
    /// <summary>
    /// Called in place of the page's own closing: nothing is dismissed afterwards, so an
    /// implementation that does nothing keeps the dialog open.
    /// </summary>
    void CloseByKey();
}

/// <summary>
/// The search field's show and hide: a trigger starts a 0.2 s slide and fade on the loop's clock; the
/// filter bar fades the other way, so the field stands in its place while shown.
/// </summary>
public sealed class SearchPopup : Component
{
    public const float Duration = 0.2f;

    private OpacityGroup panel = null!;
    private OpacityGroup bar = null!;
    private Transform moving = null!;
    private float restX;
    /// <summary>
    /// Linear time through the slide, from 0 to 1; the easing is worked out in Apply and not
    /// stored, so a reversal can carry on from the same value.
    /// </summary>
    private float progress;
    private int target;

    /// <summary>0 hidden, 1 shown.</summary>
    public float Progress => progress;

    public int LastTrigger { get; private set; }

    internal void Bind(OpacityGroup panelGroup, OpacityGroup barGroup, Transform panelTransform)
    {
        panel = panelGroup;
        bar = barGroup;
        moving = panelTransform;
        restX = panelTransform.LocalPosition.X;
        Apply();
    }

    public void SetTrigger(int trigger)
    {
        LastTrigger = trigger;
        target = trigger == StagePage.SEARCH_SHOW ? 1 : 0;
        // Apply switches the panel off at the end of a hide, so it has to be active again before a
        // slide can be seen.
        panel.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        var goal = (float)target;
        // Exact comparison works because the Min and Max below land on the goal itself and do not
        // step past it.
        if (progress.Equals(goal))
        {
            return;
        }

        var step = Time.DeltaTime / Duration;
        // A frame of 0.02 s moves progress by 0.1, so a full slide takes about ten frames. A hide
        // that starts at 0.6 runs back from there in 0.12 s, without a jump.
        progress = goal > progress ? MathF.Min(goal, progress + step) : MathF.Max(goal, progress - step);
        Apply();
    }

    private void Apply()
    {
        // Quick at first, slow at the end. At progress 0.5 this gives 0.75, so the panel has alpha
        // 0.75 and sits 30 units right of its rest place, while the bar has alpha 0.25.
        var eased = 1f - ((1f - progress) * (1f - progress));
        panel.Alpha = eased;
        // Halfway the clicks change hands, and at exactly 0.5 neither side takes them. Both block
        // raycasts for nearly the whole slide, so a tap does not fall through to what lies behind.
        panel.Interactable = progress > 0.5f;
        panel.BlocksRaycasts = progress > 0.01f;
        bar.Alpha = 1f - eased;
        bar.Interactable = progress < 0.5f;
        bar.BlocksRaycasts = progress < 0.99f;
        moving.LocalPosition = moving.LocalPosition with { X = restX + ((1f - eased) * 120f) };
        // The target is checked too, since progress is also 0 when a show has just been triggered,
        // and the panel must stay active then.
        if (progress <= 0f && target == 0)
        {
            panel.SceneObject.SetActive(false);
        }
    }
}

/// <summary>Shown while the list is scrolled down; a click glides it back to the top, any key or touch stops the glide.</summary>
public sealed class ScrollToTopButton : Component
{
    private RecyclingListView scroller = null!;
    private SceneObject visual = null!;
    private bool gliding;

    public Button Button { get; private set; } = null!;

    public bool Shown => visual.ActiveSelf;

    public bool Gliding => gliding;

    internal void Build(Texture icon, RecyclingListView list, int order)
    {
        scroller = list;
        Button = Ui.Button(SceneObject, "Button", icon, Vector2.Zero, Transform.Size, order, guard: 0.3);
        // Only this child is switched on and off. The component sits on the parent, so its Update
        // keeps running while the button is hidden and can show it again.
        visual = Button.SceneObject;
        Button.Clicked += () =>
        {
            gliding = true;
        };
        visual.SetActive(false);
    }

    protected override void Update()
    {
        var input = Loop!.Input;
        // Checked before the glide moves, so a new press stops the list in the same frame.
        if (gliding && AnyPress(input))
        {
            gliding = false;
        }

        if (gliding)
        {
            var position = scroller.ScrollPosition;
            if (position > 1f)
            {
                scroller.StopMovement();
                // Takes off a tenth of the remaining distance each frame: 1000, 900, 810 and so
                // on. That alone would never reach 0, so at 1 or less the position is set to 0;
                // from 1000 this takes 66 steps.
                scroller.ScrollPosition = position + ((0f - position) * 0.1f);
            }
            else
            {
                scroller.ScrollPosition = 0f;
                gliding = false;
            }
        }

        visual.SetActive(scroller.ScrollPosition > 1f);

        // Kept clear of an overlay on the window's bottom (the ad banner), like the list's last row.
        var lift = OverlayInsets.For(Loop).Bottom;
        // Y grows downwards, so the negative value raises the button: an inset of 90 puts it at
        // -90. It is written only when the inset has changed.
        if (!visual.Transform.LocalPosition.Y.Equals(-lift))
        {
            visual.Transform.LocalPosition = new Vector3(0, -lift, 0);
        }
    }

    /// <summary>
    /// Read once, so the per-frame check does not build a new array of enum values each time.
    /// </summary>
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private static bool AnyPress(TouchInput input)
    {
        foreach (var finger in input.Fingers)
        {
            // Just the start of a touch counts; a finger already resting on the screen does not
            // stop the glide.
            if (finger.Phase == FingerPhase.Began)
            {
                return true;
            }
        }

        foreach (var key in Keys)
        {
            if (key != Key.None && input.WasKeyPressed(key))
            {
                return true;
            }
        }

        return false;
    }
}
