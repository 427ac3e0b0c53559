/*
 * Shows the filters as a horizontal row of recycled chips and publishes the chosen one. Build must
 * run first, as it creates the list view and the cell template; SetFilters then supplies the data
 * and SetFilterIndex makes a choice. A click on a chip comes back through SetFilterIndex, which
 * publishes the filter and refreshes the active cells. Each chip compares its own index with the
 * bar's SelectedIndex to decide how it looks.
 */
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Reactive;
using R3;

namespace Lumotune.Game.Screens.Main;

/// <summary>The horizontal filter bar; the selected filter is an observable value the page follows.</summary>
public sealed class FilterScroller : Component, IListDataSource
{
    public const float CellWidth = 244f;
    public const float BarHeight = 100f;

    private readonly ReactiveProperty<FilterModel?> selectedFilter = ObservableValue.Create<FilterModel?>(null);
    private List<FilterModel> displayedFilterData = [];
    private SceneObject template = null!;
    /// <summary>
    /// Tells the initial null, which is no choice, from a null published for an index out of range.
    /// </summary>
    private bool hasSelection;

    public RecyclingListView ListView { get; private set; } = null!;

    public StagesData? StagesData { get; private set; }

    public int SelectedIndex { get; private set; }

    /// <summary>No value until a filter index was set; then the filter at it, or null out of range.</summary>
    public Observable<FilterModel?> SelectedFilter => selectedFilter.Where(_ => hasSelection);

    public FilterModel? CurrentFilter => selectedFilter.Value;

    public int Count => displayedFilterData.Count;

    /// <summary>
    /// Replaces the list but leaves the selection alone, so CurrentFilter can still hold a filter
    /// of the previous list until SetFilterIndex is called.
    /// </summary>
    public void SetFilters(StagesData stagesData, IReadOnlyList<FilterModel> filters, int scrollPosition)
    {
        StagesData = stagesData;
        // Copied, so later changes to the caller's list do not shift the indexes under the cells.
        displayedFilterData = [.. filters];
        ListView.ReloadData(0);
        ListView.JumpToDataIndex(scrollPosition);
    }

    public void SetFilterIndex(int index)
    {
        SelectedIndex = index;
        // Set before publishing, because SelectedFilter checks it as each value passes and would
        // drop the first choice.
        hasSelection = true;
        // With three filters, index 3 or -1 gives null, while SelectedIndex keeps the number as
        // given and no chip is lit.
        var filter = index >= 0 && index < displayedFilterData.Count ? displayedFilterData[index] : null;
        if (ReferenceEquals(filter, selectedFilter.Value))
        {
            // The same filter again still counts as a choice (the page returns to its list's top).
            selectedFilter.OnNext(filter);
        }
        else
        {
            selectedFilter.Value = filter;
        }

        ListView.RefreshActiveCells();
    }

    public void SavePos()
    {
        if (StagesData is not null)
        {
            StagesData.SavedScrollerPos.SelectedFilterIndex = SelectedIndex;
        }
    }

    public float CellSize(int index) => CellWidth;

    public SceneObject GetCell(RecyclingListView view, int index)
    {
        var cell = view.DequeueCell(template);
        var filterCell = cell.GetComponent<FilterCell>()!;
        // A dequeued cell may still show another filter, so everything that depends on the index
        // is set again.
        filterCell.Refresh(displayedFilterData[index], this, index);
        return cell;
    }

    internal void Build(Vector2 size)
    {
        Transform.Size = size;
        ListView = SceneObject.AddComponent<RecyclingListView>();
        ListView.Vertical = false;
        template = new SceneObject("FilterCellTemplate");
        template.Transform.Size = new Vector2(CellWidth, size.Y);
        template.AddComponent<FilterCell>();
        // Connected last, since GetCell needs the template to be ready.
        ListView.DataSource = this;
    }

    protected override void OnDestroy()
    {
        selectedFilter.Dispose();
        template.Destroy();
    }
}

/// <summary>One filter chip: its title on the on or off image of its place in the bar.</summary>
public sealed class FilterCell : Component
{
    private SpriteRenderer filterImage = null!;
    private TextRenderer filterText = null!;
    private Button filterButton = null!;
    private Texture[] onSprites = [];
    private Texture[] offSprites = [];
    private readonly Vector2[] offsets = [new(0, 0), new(0, 3)];
    private bool built;

    public FilterModel? FilterModel { get; private set; }

    public int Index { get; private set; }

    public bool IsOn { get; private set; }

    public event Action<int>? OnSetActiveIndex;

    public void Refresh(FilterModel filter, FilterScroller bar, int index)
    {
        // Must come first: it creates the renderers and fills the image arrays used below.
        Build(bar);
        FilterModel = filter;
        Index = index;
        IsOn = index == bar.SelectedIndex;
        var images = IsOn ? onSprites : offSprites;
        // Images repeat along the bar: with three of them, index 4 takes image 1. The arrays must
        // not be empty.
        filterImage.Texture = images[index % images.Length];
        // Chips at odd indexes are shifted by 3 in y, those at even indexes not at all.
        var offset = offsets[index % offsets.Length];
        filterImage.Transform.LocalPosition = new Vector3(offset, 0);
        filterText.Color = IsOn ? Color.White : MainRoomArt.MutedInk;
        Ui.SetFitted(filterText, filter.Title ?? string.Empty, 36, Loop?.Host.Renderer);
    }

    protected override void OnCloned(Component original)
    {
        // A clone starts unbuilt, so its first Refresh creates its own button and text and
        // connects its own click.
        built = false;
        OnSetActiveIndex = null;
    }

    private void Build(FilterScroller bar)
    {
        if (built)
        {
            return;
        }

        built = true;
        var services = MainRoomServices.For(Loop!);
        onSprites = services.Art.FilterOn;
        offSprites = services.Art.FilterOff;
        filterButton = Ui.Button(SceneObject, "Chip", offSprites[0], Vector2.Zero, new Vector2(230, 88), 21, guard: 0.3);
        filterImage = filterButton.SceneObject.GetComponent<SpriteRenderer>()!;
        filterText = Ui.Text(filterButton.SceneObject, "Title", Vector2.Zero, new Vector2(200, 80), 36, Color.White, 22, services.BoldFont);
        // Index is read at the click, so a reused cell reports its present place, not the one it
        // was built for.
        filterButton.Clicked += () => OnSetActiveIndex?.Invoke(Index);
        OnSetActiveIndex += bar.SetFilterIndex;
    }
}
