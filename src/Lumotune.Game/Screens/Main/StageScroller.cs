using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// The stage list: the rows, a spacer as tall as the bottom safe area, and while nothing was found a hint
/// cell above the rows. The keyboard's pick (a data index of the rows) is drawn on its row.
/// </summary>
public sealed class StageScroller : Component, IListDataSource
{
    public const float HintHeight = 170f;

    private IReadOnlyList<DisplayedStageData> displayedStageData = [];
    private SceneObject cellPrefab = null!;
    private SceneObject noResultHintPrefab = null!;
    private SceneObject safeAreaPadderBottomPrefab = null!;

    public RecyclingListView ListView { get; private set; } = null!;

    public StagesData? StagesData { get; private set; }

    public IReadOnlyList<DisplayedStageData> Stages => displayedStageData;

    public bool ShowNoResultHint { get; private set; }

    /// <summary>The bottom safe-area inset in canvas units (none on the desktop).</summary>
    public float SafeAreaBottom { get; set; } = 24f;

    /// <summary>The bottom strip an overlay covers (the ad banner); the list's end makes room for it.</summary>
    public float BottomInset { get; private set; }

    /// <summary>The row index the keyboard has picked, or -1.</summary>
    public int PickedIndex { get; private set; } = -1;

    /// <summary>The index in the composed source of row <paramref name="row"/>.</summary>
    public int DataIndexOfRow(int row) => row + (ShowNoResultHint ? 1 : 0);

    int IListDataSource.Count => displayedStageData.Count;

    public event Action<int>? OnClickPlay;

    /// <summary>The hint cell's text key while it shows.</summary>
    public string HintKey { get; private set; } = "search_no_result";

    public void SetStageList(StagesData? stagesData, IReadOnlyList<DisplayedStageData> stages, int? position, bool showNoResultHint, string hintKey = "search_no_result")
    {
        StagesData = stagesData;
        HintKey = hintKey;

        displayedStageData = stages;
        ShowNoResultHint = showNoResultHint;
        PickedIndex = -1;
        ListView.ReloadData(0);
        ListView.JumpToDataIndex(position ?? 0);
    }

    public async Task SetStageListByFilter(StagesData stagesData, Content.Catalogue.FilterModel filter, int? position, CancellationToken cancellationToken)
    {
        var stages = await stagesData.GetStageListByFilter(filter.ID, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        // An empty favourites list says how to fill it instead of leaving a blank page.
        var emptyFavourites = stages.Count == 0 && ReferenceEquals(filter, stagesData.BuiltIn.FAVORITE);
        var emptyMySongs = stages.Count == 0 && ReferenceEquals(filter, stagesData.BuiltIn.MY_SONGS);
        SetStageList(stagesData, stages, position, emptyFavourites || emptyMySongs, emptyMySongs ? "my_songs_empty" : emptyFavourites ? "favorites_empty" : "search_no_result");
    }

    public void SavePos(int pos)
    {
        if (StagesData is not null)
        {
            StagesData.SavedScrollerPos.StageScrollerPos = pos;
        }
    }

    /// <summary>Moves the keyboard's pick by <paramref name="step"/> rows and keeps it in view.</summary>
    public void MovePick(int step)
    {
        if (displayedStageData.Count == 0)
        {
            return;
        }

        PickedIndex = PickedIndex < 0 ? (step > 0 ? 0 : displayedStageData.Count - 1) : Math.Clamp(PickedIndex + step, 0, displayedStageData.Count - 1);
        var view = ListView;
        var rowTop = RowStart(DataIndexOfRow(PickedIndex));
        if (rowTop < view.ScrollPosition)
        {
            view.ScrollPosition = rowTop;
        }
        else if (rowTop + StageCell.CellHeight > view.ScrollPosition + view.ViewportSize - BottomInset)
        {
            view.ScrollPosition = rowTop + StageCell.CellHeight - view.ViewportSize + BottomInset;
        }

        view.RefreshActiveCells();
    }

    /// <summary>The picked row's play, as its button would.</summary>
    public bool PlayPicked()
    {
        if (PickedIndex < 0 || PickedIndex >= displayedStageData.Count)
        {
            return false;
        }

        if (ListView.TryGetActiveCell(DataIndexOfRow(PickedIndex), out var cell) && cell.GetComponent<StageCell>() is { } row)
        {
            row.PressPlay();
            return true;
        }

        return false;
    }

    public float CellSize(int index) => StageCell.CellHeight;

    public SceneObject GetCell(RecyclingListView view, int index)
    {
        var cell = view.DequeueCell(cellPrefab);
        var row = cell.GetComponent<StageCell>()!;
        row.DataIndex = DataIndexOfRow(index);
        if (!ReferenceEquals(row.StagesData, StagesData) || !ReferenceEquals(row.DisplayedStageData, displayedStageData[index]))
        {
            row.Refresh(StagesData, displayedStageData[index]);
        }

        row.SetPicked(index == PickedIndex);
        return cell;
    }

    internal void Build(Vector2 size, MainRoomArt art, FontHandle? bold)
    {
        Transform.Size = size;
        ListView = SceneObject.AddComponent<RecyclingListView>();
        ListView.WheelStep = StageCell.CellHeight;
        cellPrefab = new SceneObject("StageCellTemplate");
        cellPrefab.Transform.Size = new Vector2(size.X, StageCell.CellHeight);
        cellPrefab.AddComponent<StageCell>().OnClickPlayForwarder(this);

        noResultHintPrefab = new SceneObject("NoResultHint");
        noResultHintPrefab.Transform.Size = new Vector2(size.X, HintHeight);
        var panel = Ui.Image(noResultHintPrefab, "Panel", art.HintPanel, Vector2.Zero, new Vector2(StageCell.RowWidth, HintHeight - 20), 10);
        Ui.Image(panel.SceneObject, "Icon", art.Search, new Vector2((-StageCell.RowWidth / 2) + 70, 0), new Vector2(72, 72), 12);

        safeAreaPadderBottomPrefab = new SceneObject("SafeAreaPadder");
        safeAreaPadderBottomPrefab.Transform.Size = new Vector2(size.X, 1);

        IListDataSource rows = this;
        ListView.DataSource = rows
            .AddCellToBottom(safeAreaPadderBottomPrefab, null, new SizeCalculator<SceneObject>(_ => SafeAreaBottom + BottomInset))
            .When(() => ShowNoResultHint, composed => composed.AddCellToTop(noResultHintPrefab, cell => FillHint(cell, bold)));
    }

    internal void RaiseClickPlay(int index) => OnClickPlay?.Invoke(index);

    protected override void Update()
    {
        var inset = OverlayInsets.For(Loop!).Bottom;
        if (!inset.Equals(BottomInset))
        {
            // The spacer at the list's end grows by the covered strip; the place scrolled to is kept.
            BottomInset = inset;
            ListView.ReloadData();
        }
    }

    /// <summary>The hint's text, made on each copy's first use (copies of a text would share their laid-out lines).</summary>
    private void FillHint(SceneObject cell, FontHandle? bold)
    {
        var panel = cell.Find("Panel")!;
        var text = panel.Find("Text")?.GetComponent<TextRenderer>()
            ?? Ui.Text(panel, "Text", new Vector2(40, 0), new Vector2(StageCell.RowWidth - 180, HintHeight - 40), 36, MainRoomArt.Ink, 12, bold, wrap: true);
        text.Text = I18N.Text(HintKey);
    }

    protected override void OnDestroy()
    {
        cellPrefab.Destroy();
        noResultHintPrefab.Destroy();
        safeAreaPadderBottomPrefab.Destroy();
    }

    private float RowStart(int dataIndex) =>
        ShowNoResultHint ? HintHeight + ((dataIndex - 1) * StageCell.CellHeight) : dataIndex * StageCell.CellHeight;
}

internal static class StageCellWiring
{
    /// <summary>Every copy of the template re-raises its row's play on the scroller (subscribed once per copy, when it is made).</summary>
    public static void OnClickPlayForwarder(this StageCell template, StageScroller scroller) => template.Forwarder = scroller;
}
