/*
 * Draws a stage as a list row and starts its play. StageCell.Refresh makes the parts on first use,
 * drops what was tied to the former stage, then fills the StageIcon, FavoriteButton and
 * ProgressComponent for the new one. A subscription to the stage's restriction switches between
 * the two play buttons and places the marks again. A press raises the click events first, then
 * opens the selection dialog for an outer row with inner stages or calls ClickPlay on the stage.
 * Rows are copied and refilled, so each component releases its old subscription before taking a
 * new one, and OnCloned forgets what belongs to the source row.
 */
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Network;
using R3;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// One stage row: cover with its difficulty badge, title, artist, "new" and "hot" marks, the favourite
/// toggle, the progress marks, and the play or ad-play button. Its parts are made on its first refresh,
/// so a copy of an empty template is cheap and shares nothing with other rows.
/// </summary>
public sealed class StageCell : Component
{
    public const float RowWidth = 1020f;
    public const float RowHeight = 224f;
    public const float CellHeight = 240f;

    /// <summary>
    /// Bound to the stage now shown; disposed and replaced at each Refresh.
    /// </summary>
    private CompositeDisposable subscriptions = [];
    /// <summary>
    /// Cancelled when the row gets another stage or is destroyed, which ends a play still waiting
    /// under its token.
    /// </summary>
    private CancellationTokenSource? rowLife;
    private SpriteRenderer background = null!;
    private TextRenderer titleText = null!;
    private TextRenderer artistText = null!;
    private SpriteRenderer newMark = null!;
    private SpriteRenderer hotMark = null!;
    private Button playButton = null!;
    private Button adPlayButton = null!;
    private StageIcon icon = null!;
    private FavoriteButton favoriteButton = null!;
    private Button removeButton = null!;
    private ProgressComponent progressMark = null!;
    private MainRoomArt art = null!;
    private bool built;

    /// <summary>A top-level row of the main list (a group row opens its dialog; favourites cover the group).</summary>
    public bool IsOuter { get; set; } = true;

    /// <summary>Shows the "hot" mark on the stored recommendation.</summary>
    public bool ShowHot { get; set; } = true;

    /// <summary>How the progress marks show a group (set before the first refresh).</summary>
    public ProgressMode ProgressMode { get; set; } = ProgressMode.ShowMultipleIfValid;

    /// <summary>The index of this row in its list's data source.</summary>
    public int DataIndex { get; set; }

    public StagesData? StagesData { get; private set; }

    public DisplayedStageData? DisplayedStageData { get; private set; }

    public bool IsPicked { get; private set; }

    /// <summary>
    /// Like the other getters that read a part, this needs a Refresh first, because the parts are
    /// null until Build has run.
    /// </summary>
    public bool NewMarkShown => newMark.Enabled;

    public bool HotMarkShown => hotMark.Enabled;

    public bool PlayShown => playButton.SceneObject.ActiveSelf;

    public bool AdPlayShown => adPlayButton.SceneObject.ActiveSelf;

    public Button PlayButton => playButton;

    public Button AdPlayButton => adPlayButton;

    public FavoriteButton Favorite => favoriteButton;

    /// <summary>The remove button of a row of the player's own songs (hidden on the server's stages).</summary>
    public Button RemoveButton => removeButton;

    public bool RemoveShown => removeButton.SceneObject.ActiveSelf;

    /// <summary>The row shows one of the player's own songs.</summary>
    public bool IsLocal { get; private set; }

    public ProgressComponent Progress => progressMark;

    public StageIcon Icon => icon;

    public string TitleText => titleText.Text;

    /// <summary>The list this row's copies re-raise their plays on.</summary>
    internal StageScroller? Forwarder { get; set; }

    /// <summary>
    /// Raised from the callback that Play hands to ClickPlay, not directly at the press.
    /// </summary>
    public event Action? OnShowPlayRoom;

    /// <summary>
    /// Carries DataIndex and is raised at the press, before the dialog opens or the play begins.
    /// </summary>
    public event Action<int>? OnClickPlay;

    /// <summary>
    /// Can be called again with another stage at any time; stagesData may be null, which just rules
    /// out the "hot" mark.
    /// </summary>
    public void Refresh(StagesData? stagesData, DisplayedStageData stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Build();
        subscriptions.Dispose();
        // A new container is needed, since a disposed CompositeDisposable disposes whatever is
        // added to it at once.
        subscriptions = [];
        rowLife?.Cancel();
        rowLife?.Dispose();
        rowLife = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        StagesData = stagesData;
        DisplayedStageData = stage;
        var backend = Loop?.Host.Renderer;
        Ui.SetFitted(titleText, stage.Model.Title ?? string.Empty, 46, backend);
        Ui.SetFitted(artistText, stage.Model.Artist ?? string.Empty, 34, backend);
        icon.Refresh(stage.Model);
        newMark.Enabled = stage.Model.SubMark?.Tag == TagType.New;
        newMark.SceneObject.SetActive(newMark.Enabled);
        // Needs all three: the row allows the mark, the list data is known, and this stage is the
        // stored recommendation.
        var hot = ShowHot && stagesData is not null && stage.Model.Sid == stagesData.SavedMainListRecommendSid;
        hotMark.Enabled = hot;
        hotMark.SceneObject.SetActive(hot);
        // The player's own songs are unknown to the server: no favourite; the row removes them instead.
        IsLocal = MySongs.LocalStageIds.IsLocal(stage.Model.Sid);
        favoriteButton.SceneObject.SetActive(!IsLocal);
        // Shares its place with the favourite button, which is hidden for local songs. A local row
        // inside a group dialog shows neither.
        removeButton.SceneObject.SetActive(IsLocal && IsOuter);
        if (!IsLocal)
        {
            // An outer row marks its stage through the outer wrapper and an inner row through the
            // inner one, so IsOuter must be set before Refresh.
            favoriteButton.Refresh(IsOuter ? stage.ToOuterMarkableAsFavorite() : stage.ToInnerMarkableAsFavorite());
        }
        // Runs for each restriction value, so a stage unlocked while its row is on screen swaps
        // its button without another Refresh.
        stage.Restriction.Subscribe(restriction =>
        {
            playButton.SceneObject.SetActive(restriction.IsUnlocked);
            adPlayButton.SceneObject.SetActive(!restriction.IsUnlocked);
            progressMark.Refresh(stage);
            // Must follow the progress refresh, because the marks' place depends on which progress
            // row is now active.
            PlaceMarks();
        }).AddTo(subscriptions);
    }

    /// <summary>The keyboard's highlight.</summary>
    public void SetPicked(bool picked)
    {
        // Kept even before the parts exist; Build then picks the background from it.
        IsPicked = picked;
        if (built)
        {
            background.Texture = picked ? art.RowPicked : art.RowBackground;
        }
    }

    /// <summary>The play button (or the ad-play button of a locked stage), as a click would.</summary>
    public void PressPlay()
    {
        // A row that has not been refreshed has nothing to play.
        if (DisplayedStageData is null)
        {
            return;
        }

        if (DisplayedStageData.IsUnlocked)
        {
            OnPlay();
        }
        else
        {
            OnAdPlay();
        }
    }

    /// <summary>
    /// Gives the copy its own empty state. Sharing the subscriptions or token source would let one
    /// row's Refresh cut off the other, and sharing handlers would report its plays twice. IsOuter,
    /// ShowHot, ProgressMode, DataIndex and Forwarder are not reset here.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        subscriptions = [];
        rowLife = null;
        built = false;
        OnShowPlayRoom = null;
        OnClickPlay = null;
        StagesData = null;
        DisplayedStageData = null;
    }

    protected override void OnDestroy()
    {
        subscriptions.Dispose();
        rowLife?.Cancel();
        rowLife?.Dispose();
    }

    // Right of the progress marks when they show, else where they would start.
    private float ProgressRight() => progressMark.SingleRowShown ? -95 : progressMark.GroupRowShown ? -120 : -310;

    /// <summary>The marks follow the progress marks, the hot one after the new one when both show.</summary>
    private void PlaceMarks()
    {
        // The pills are 120 wide. Beside a single row, "new" is centred at -95 + 80 = -15 and
        // "hot" at -95 + 210 = 115, a gap of 10; without "new", "hot" takes its place at -15. With
        // no progress shown the first centre is -230, so its left edge at -290 lines up with the
        // title's.
        var left = ProgressRight();
        newMark.Transform.LocalPosition = newMark.Transform.LocalPosition with { X = left + 80 };
        hotMark.Transform.LocalPosition = hotMark.Transform.LocalPosition with { X = left + (newMark.Enabled ? 210 : 80) };
    }

    private void OnPlay()
    {
        var stage = DisplayedStageData!;
        RaiseClickPlay();
        // Rows inside the selection dialog are not outer, so they play at once instead of opening
        // the dialog again.
        if (IsOuter && stage.Inner.Count > 0)
        {
            SelectStageDialog.CreateAndShow(StagesData, stage);
        }
        else
        {
            Play();
        }
    }

    /// <summary>
    /// Reports the press on this row's own event and also on the list it was copied for, since
    /// OnCloned clears handlers set on the source row.
    /// </summary>
    private void RaiseClickPlay()
    {
        OnClickPlay?.Invoke(DataIndex);
        Forwarder?.RaiseClickPlay(DataIndex);
    }

    /// <summary>
    /// Unlike OnPlay it does not look at the inner stages: a locked group goes straight to
    /// ClickPlay for its own stage.
    /// </summary>
    private void OnAdPlay()
    {
        RaiseClickPlay();
        Play();
    }

    /// <summary>
    /// Needs a stage set by Refresh, which also sets rowLife, so the play is tied to the stage
    /// shown at the press.
    /// </summary>
    private void Play() =>
        DisplayedStageData!.ClickPlay(DialogHelper.CreateLoadingDialogScope, () => OnShowPlayRoom?.Invoke(), rowLife?.Token ?? CancellationToken.None);

    private void Build()
    {
        // Runs its body once per row; later refreshes refill the same parts.
        if (built)
        {
            return;
        }

        built = true;
        var services = MainRoomServices.For(Loop!);
        art = services.Art;
        var bold = services.BoldFont;
        var row = SceneObject;
        background = Ui.Image(row, "Background", IsPicked ? art.RowPicked : art.RowBackground, Vector2.Zero, new Vector2(RowWidth, RowHeight), 10);
        icon = Ui.Node(row, "Icon", new Vector2(-396, 0), new Vector2(180, 180)).AddComponent<StageIcon>();
        // Sorting orders stack upwards: background 10, icon 11 to 14 (placeholder, cover, badge,
        // badge text), marks and buttons 14, texts 15 and 16. A new layer in the icon would meet
        // the marks.
        icon.Build(services, art, 11);
        titleText = Ui.Text(row, "Title", new Vector2(-30, -56), new Vector2(520, 64), 46, MainRoomArt.Ink, 15, bold, HorizontalAlignment.Left);
        artistText = Ui.Text(row, "Artist", new Vector2(-30, 2), new Vector2(520, 48), 34, MainRoomArt.MutedInk, 15, null, HorizontalAlignment.Left);
        progressMark = Ui.Node(row, "Progress", new Vector2(-190, 62), new Vector2(170, 52)).AddComponent<ProgressComponent>();
        progressMark.Build(services, art, 14);
        // Copied here once, so a change to the row's mode after the first Refresh does not reach
        // the marks.
        progressMark.ProgressMode = ProgressMode;
        newMark = MarkPill(row, "NewMark", art.NewMark, I18N.Text("stage_mark_new"), bold);
        hotMark = MarkPill(row, "HotMark", art.HotMark, I18N.Text("stage_mark_hot"), bold);
        favoriteButton = Ui.Node(row, "Favorite", new Vector2(296, 0), new Vector2(88, 88)).AddComponent<FavoriteButton>();
        favoriteButton.Build(art, 14);
        removeButton = Ui.Button(row, "Remove", art.RemoveSong, new Vector2(296, 0), new Vector2(88, 88), 14, guard: 0.5);
        removeButton.Clicked += () => _ = AskRemove();
        removeButton.SceneObject.SetActive(false);
        playButton = Ui.Button(row, "Play", art.Play, new Vector2(420, 0), new Vector2(132, 132), 14);
        playButton.Clicked += OnPlay;
        // Lies exactly over the play button; the restriction handler in Refresh keeps one of the
        // two active.
        adPlayButton = Ui.Button(row, "AdPlay", art.AdPlay, new Vector2(420, 0), new Vector2(132, 132), 14);
        adPlayButton.Clicked += OnAdPlay;
    }

    /// <summary>Asks before a song of the player's own leaves the list (and the machine's store).</summary>
    private async Task AskRemove()
    {
        // Ends quietly without a stage, a local song id or a library. The id is taken before the
        // question, so the answer removes the song that was asked about even if the row shows
        // another by then.
        if (DisplayedStageData is not { } stage || !MySongs.LocalStageIds.TryParse(stage.Model.Sid, out var songId, out _)
            || MySongs.MySongsLibrary.Find(Loop) is not { } library)
        {
            return;
        }

        var question = Foundation.Dialogs.GeneralInformationDialog.CreateAndShow()
            .Title(I18N.Text("my_songs_remove_title"))
            .Message(Placeholders.Fill(I18N.Text("my_songs_remove_message"), stage.Model.Title ?? string.Empty))
            .Ok(I18N.Text("my_songs_remove"))
            .Cancel(I18N.Text("cancel"));
        Foundation.Dialogs.DialogResult answer;
        try
        {
            // Waits under the destroy token and not rowLife, so refilling the row does not
            // withdraw the question.
            answer = await question.WaitForDialogResult(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (answer == Foundation.Dialogs.DialogResult.OK)
        {
            try
            {
                library.Remove(songId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A storage failure is logged and told to the player; other kinds of exception are
                // not caught here.
                Loop?.ErrorLog.WriteLine($"StageCell - the song could not be removed: {e.Message}");
                Foundation.Dialogs.GeneralInformationDialog.CreateAndShow()
                    .Title(I18N.Text("my_songs_error_title"))
                    .Message(I18N.Text("my_songs_error_storage"))
                    .Ok(I18N.Text("ok"));
            }
        }
    }

    /// <summary>
    /// The horizontal place given here is provisional: PlaceMarks sets X once the progress marks
    /// are known, while Y stays at 62, level with them.
    /// </summary>
    private static SpriteRenderer MarkPill(SceneObject row, string name, Texture texture, string label, FontHandle? bold)
    {
        var pill = Ui.Image(row, name, texture, new Vector2(0, 62), new Vector2(120, 48), 14);
        Ui.Text(pill.SceneObject, "Label", Vector2.Zero, new Vector2(112, 44), 26, Color.White, 16, bold);
        var text = pill.SceneObject.Find("Label")!.GetComponent<TextRenderer>()!;
        text.Text = label;
        return pill;
    }
}

/// <summary>The cover with its difficulty badge.</summary>
public sealed class StageIcon : Component
{
    private SpriteRenderer bg = null!;
    private TextRenderer difficultyText = null!;
    private DifficultyProfile difficultyProfile = null!;

    public NetImage Cover { get; private set; } = null!;

    public bool BadgeShown => bg.SceneObject.ActiveSelf;

    public string BadgeText => difficultyText.Text;

    /// <summary>
    /// The pending wait for a painted cover; disposing it unsubscribes from the library. Null when
    /// no cover is awaited.
    /// </summary>
    private IDisposable? coverWait;

    /// <summary>The painted cover of one of the player's songs, shown as soon as it is decoded.</summary>
    private void ShowLocalCover(MySongs.MySongsLibrary library, string songId)
    {
        if (library.CoverOf(songId) is { } ready)
        {
            Cover.Refresh(ready);
            return;
        }

        // The cover is not decoded yet, so the image is given no address and the CoverLoaded
        // handler below fills it in.
        Cover.SetUrl(null);
        void Loaded(string id)
        {
            // The event reports other songs too, so the id is compared, and the wait goes on if
            // the texture is still not there.
            if (id == songId && library.CoverOf(songId) is { } texture)
            {
                Cover.Refresh(texture);
                // Unsubscribes from within the handler, as one delivered cover is enough.
                coverWait?.Dispose();
                coverWait = null;
            }
        }

        library.CoverLoaded += Loaded;
        // Wraps the unsubscription so that Refresh, OnDestroy and the handler itself can end the
        // wait the same way.
        coverWait = R3.Disposable.Create(() => library.CoverLoaded -= Loaded);
    }

    protected override void OnDestroy() => coverWait?.Dispose();

    /// <summary>
    /// The copy drops the reference without disposing it, because the wait belongs to the source
    /// icon.
    /// </summary>
    protected override void OnCloned(Component original) => coverWait = null;

    /// <summary>
    /// Reads its size from the transform, so the node must be sized before this call; Refresh
    /// relies on the parts made here.
    /// </summary>
    internal void Build(MainRoomServices services, MainRoomArt art, int order)
    {
        difficultyProfile = art.Difficulties;
        // For the row's 180 by 180 icon the badge centre is -90 + 6 = -84. At a height of 44 it
        // spans -106 to -62, so it stands 16 above the cover.
        var size = Transform.Size;
        Ui.Image(SceneObject, "Placeholder", art.CoverPlaceholder, Vector2.Zero, size, order);
        var raw = Ui.Image(SceneObject, "Cover", null, Vector2.Zero, size, order + 1);
        raw.Enabled = false;
        Cover = SceneObject.AddComponent<NetImage>();
        Cover.Cacher = services.Cacher;
        Cover.RawImage = raw;
        Cover.HideOnRefresh = true;
        Cover.Container = Transform;
        Cover.SizingMode = SizingMode.CapBiggest;
        // The badge sits on the cover's top edge: the covers carry their own title along the bottom.
        bg = Ui.Image(SceneObject, "Badge", null, new Vector2(0, (-size.Y / 2) + 6), new Vector2(150, 44), order + 2);
        difficultyText = Ui.Text(bg.SceneObject, "Text", Vector2.Zero, new Vector2(140, 40), 26, Color.White, order + 3, services.BoldFont);
    }

    /// <summary>The cover through the web cache; the badge only for a difficulty the profile knows.</summary>
    public void Refresh(StageModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Without this, a cover loaded late for the former song would replace the new stage's
        // picture.
        coverWait?.Dispose();
        coverWait = null;
        // A local song falls through to the model's own cover when no library is found.
        if (MySongs.LocalStageIds.TryParse(model.Sid, out var songId, out _) && MySongs.MySongsLibrary.Find(Loop) is { } library)
        {
            ShowLocalCover(library, songId);
        }
        else
        {
            Cover.Refresh(model.Cover);
        }

        var descriptor = difficultyProfile.Find(model.Difficulty);
        bg.SceneObject.SetActive(descriptor is not null);
        if (descriptor is not null)
        {
            bg.Texture = descriptor.BgSprite;
            Ui.SetFitted(difficultyText, I18N.Text(descriptor.TextI18NKey), 26, Loop?.Host.Renderer);
            difficultyText.Color = descriptor.TextColor;
        }
    }
}

/// <summary>The heart toggle; the state shown follows the server's answer, and the button waits while a request runs.</summary>
public sealed class FavoriteButton : Component
{
    private SpriteRenderer buttonIcon = null!;
    private Texture onSprite = null!;
    private Texture offSprite = null!;
    private IDisposable? subscription;
    /// <summary>
    /// The target of the next click; null until Refresh, and a click before that does nothing.
    /// </summary>
    private IMarkableAsFavorite? markableAsFavorite;

    public Button Button { get; private set; } = null!;

    /// <summary>
    /// Judged by the texture on display, so it tells what the player sees and not what was
    /// requested.
    /// </summary>
    public bool ShowsOn => buttonIcon.Texture == onSprite;

    internal void Build(MainRoomArt art, int order)
    {
        onSprite = art.HeartOn;
        offSprite = art.HeartOff;
        buttonIcon = Ui.Image(SceneObject, "Icon", offSprite, Vector2.Zero, Transform.Size * 0.8f, order);
        Button = SceneObject.AddComponent<Button>();
        Button.TargetGraphic = buttonIcon;
        Button.GuardSeconds = 0.25;
        Button.Clicked += OnClick;
    }

    public void Refresh(IMarkableAsFavorite markable)
    {
        // The former stage must be released first, or its later changes would still repaint this
        // heart.
        subscription?.Dispose();
        markableAsFavorite = markable;
        // The heart is painted from this property alone; OnClick does not touch it, so a failed
        // request leaves the old state showing.
        subscription = markable.IsFavoritedProperty.Subscribe(on => buttonIcon.Texture = on ? onSprite : offSprite);
    }

    protected override void OnDestroy() => subscription?.Dispose();

    private async void OnClick()
    {
        // Takes the target into a local, so refilling the row during the request does not redirect
        // it to another stage.
        if (markableAsFavorite is not { } markable)
        {
            return;
        }

        try
        {
            var token = DestroyCancellationToken;
            if (markable.IsFavoritedProperty.CurrentValue)
            {
                // Mask is handed over as a method, so the favourite object decides when the button
                // is blocked and for how long.
                await markable.RemoveFavorite(Mask, token);
            }
            else
            {
                await markable.MakeFavorite(Mask, token);
            }
        }
        catch (OperationCanceledException)
        {
            // The row went away with its request.
        }
    }

    /// <summary>
    /// Disables the button now and enables it again when the returned scope is disposed.
    /// </summary>
    private IDisposable Mask()
    {
        Button.Interactable = false;
        return Disposable.Create(() => Button.Interactable = true);
    }
}

/// <summary>
/// Chooses between the star row and the group count; ProgressComponent.Refresh combines it with the
/// unlocked state and the number of inner stages.
/// </summary>
public enum ProgressMode
{
    /// <summary>
    /// An unlocked stage with inner stages shows the group count, and one without them shows stars;
    /// a locked stage shows neither.
    /// </summary>
    ShowMultipleIfValid = 0,
    /// <summary>
    /// Shows the stage's own stars even while it is locked, and ignores inner stages.
    /// </summary>
    AlwaysSingle = 1,
    /// <summary>
    /// Shows the stage's own stars, ignoring inner stages, but hides them while it is locked.
    /// </summary>
    AlwaysSingleWhenUnlocked = 2,
}

/// <summary>The progress marks: a row of stars for one stage, or one star with "reached/total" for a group.</summary>
public sealed class ProgressComponent : Component
{
    public const int IconCount = 3;

    private SceneObject singleStageParent = null!;
    private NetImage[] singleStageIcons = [];
    private SceneObject multiStageParent = null!;
    private NetImage multiStageIcon = null!;
    private TextRenderer multiStageProgress = null!;
    private Texture defaultLightTex = null!;
    private Texture defaultDarkTex = null!;

    public ProgressMode ProgressMode { get; set; } = ProgressMode.ShowMultipleIfValid;

    public bool SingleRowShown => singleStageParent.ActiveSelf;

    public bool GroupRowShown => multiStageParent.ActiveSelf;

    public string GroupText => multiStageProgress.Text;

    /// <summary>How many single icons show the reached image.</summary>
    public int LitIcons { get; private set; }

    /// <summary>
    /// Updated when the group row is shown; otherwise it keeps its last value, so read it together
    /// with GroupRowShown.
    /// </summary>
    public bool GroupIconLit { get; private set; }

    /// <summary>⌊progress ÷ 100 × n⌋ in single precision; 0 without a result.</summary>
    public static int Reached(DisplayedStageData stage, int n) =>
        stage.Achievement.CurrentValue is { } a ? (int)(a.TopProgress / 100f * n) : 0;

    internal void Build(MainRoomServices services, MainRoomArt art, int order)
    {
        defaultLightTex = art.StarLight;
        defaultDarkTex = art.StarDark;
        var width = Transform.Size.X;
        singleStageParent = Ui.Node(SceneObject, "Single", Vector2.Zero, Transform.Size);
        singleStageIcons = new NetImage[IconCount];
        for (var i = 0; i < IconCount; i++)
        {
            // With the row's width of 170 the centres are -59, -3 and 53. Stars are 48 wide, which
            // leaves 8 between them and the last edge at 77, inside the right border at 85.
            singleStageIcons[i] = Icon(singleStageParent, "Star" + i, new Vector2((-width / 2) + 26 + (i * 56), 0), services, order);
        }

        multiStageParent = Ui.Node(SceneObject, "Group", Vector2.Zero, Transform.Size);
        multiStageIcon = Icon(multiStageParent, "Star", new Vector2((-width / 2) + 26, 0), services, order);
        multiStageProgress = Ui.Text(multiStageParent, "Text", new Vector2(30, 0), new Vector2(width - 60, 48), 32, MainRoomArt.Ink, order + 1, services.BoldFont, HorizontalAlignment.Left);
    }

    public void Refresh(DisplayedStageData stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var n = singleStageIcons.Length;
        var icons = stage.Model.ProgressIcon;
        // Light and dark fall back to the default stars separately, so a model may bring just one
        // of them.
        var light = icons?.Light is { } l ? l.AsDescriptor() : defaultLightTex.AsDescriptor();
        var dark = icons?.Dark is { } d ? d.AsDescriptor() : defaultDarkTex.AsDescriptor();
        var unlocked = stage.IsUnlocked;
        var group = stage.Inner.Count > 0 && ProgressMode == ProgressMode.ShowMultipleIfValid;
        // A locked group in the default mode hides the stars here and fails the showGroup test
        // below, so no marks show at all.
        var hideSingle = (!unlocked && ProgressMode != ProgressMode.AlwaysSingle) || group;
        singleStageParent.SetActive(!hideSingle);
        // Rounds down: a top progress of 70 gives 2.1 and so 2 of 3 stars, 60 gives 1.8 and so 1,
        // and all 3 need 100.
        var reached = Reached(stage, n);
        // Reset before the test, so a hidden star row counts as no lit stars.
        LitIcons = 0;
        if (!hideSingle)
        {
            for (var i = 0; i < n; i++)
            {
                var lit = i < reached;
                LitIcons += lit ? 1 : 0;
                singleStageIcons[i].Refresh(lit ? light : dark);
            }
        }

        var showGroup = group && unlocked;
        multiStageParent.SetActive(showGroup);
        if (showGroup)
        {
            // The group's own stage counts beside its inner ones. With 3 stars of its own and two
            // inner stages at 1 and 0, the total is 4 and the text reads "4/9", from 3 × (2 + 1).
            var total = reached + stage.Inner.Sum(inner => Reached(inner, n));
            GroupIconLit = total > 0;
            multiStageIcon.Refresh(GroupIconLit ? light : dark);
            multiStageProgress.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", total, n * (stage.Inner.Count + 1));
        }
    }

    /// <summary>
    /// Makes a 48 by 48 holder with an image loaded through the shared cache; the single stars and
    /// the group star both come from here and so match in size.
    /// </summary>
    private static NetImage Icon(SceneObject parent, string name, Vector2 centre, MainRoomServices services, int order)
    {
        var holder = Ui.Node(parent, name, centre, new Vector2(48, 48));
        var raw = Ui.Image(holder, "Image", null, Vector2.Zero, new Vector2(48, 48), order);
        var image = holder.AddComponent<NetImage>();
        image.Cacher = services.Cacher;
        image.RawImage = raw;
        image.Container = holder.Transform;
        return image;
    }
}
