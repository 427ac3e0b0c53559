/*
 * Puts a working stage page on a headless host for tests that look at rows and tap them. The
 * constructor builds foundation, texts, services, manager and page in that order, but the
 * catalogue is not fetched until Load is called. Rows and Row see the cells now active in the
 * scrolling list, while ListedSids reads the full list behind them. Tap turns an object's position
 * into a screen tap.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Network;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The stage page on the headless host over a catalogue given as JSON (no network), with recording stage actions.</summary>
internal sealed class MainRoomRig : IDisposable
{
    /// <summary>
    /// Created on first use and shared between rigs, so Dispose must leave it alone.
    /// </summary>
    private static readonly Lazy<MainRoomArt> SharedArt = new(MainRoomArt.Create);

    public MainRoomRig(StageListModel list, string languages = "en-us", bool reward = false, Func<CancellationToken, Task<Maybe<FavoriteListRespModel>>>? favourites = null)
    {
        Foundation = new HeadlessFoundation(languages);
        // Texts are loaded before the page is created, so that its labels find them.
        LocalizationManager.Instance!.LoadLocalizedText();
        Actions = new RecordingActions(reward);
        Services = new MainRoomServices { Settings = new CatalogueSettings(), DataFolder = Path.GetTempPath(), Art = SharedArt.Value };
        // Registered with the loop before StagePage.Create, so that components created with the
        // page can already look the services up.
        Foundation.Host.Loop.Services.Add(Services);
        // The fetch is an already completed task, so Load needs neither pumping nor waiting.
        Manager = new StagesManager(Actions.Actions, _ => Task.FromResult(Maybe<StageListModel>.Of(list)), favourites);
        var scene = Foundation.Host.Loop.Scenes.CreateScene("Main");
        var root = scene.CreateObject("MainRoom");
        root.AddComponent<Canvas>();
        Page = StagePage.Create(root, Manager, Services);
        Foundation.Host.Step();
    }

    public HeadlessFoundation Foundation { get; }

    public RecordingActions Actions { get; }

    public MainRoomServices Services { get; }

    public StagesManager Manager { get; }

    public StagePage Page { get; }

    public Engine.Hosting.HeadlessHost Host => Foundation.Host;

    /// <summary>
    /// The cast throws before Load has published a catalogue.
    /// </summary>
    public StagesData Data => ((Maybe<StagesData>.Value)Manager.Data.CurrentValue).Val;

    /// <summary>Fetches (answered at once) and lets the page build.</summary>
    public MainRoomRig Load()
    {
        _ = Manager.FetchSongs(CancellationToken.None);
        Host.StepFrames(2);
        return this;
    }

    /// <summary>The rows in view, in list order.</summary>
    public List<StageCell> Rows() => RowsOf(Page);

    /// <summary>The rows of <paramref name="page"/> in view, in list order.</summary>
    public static List<StageCell> RowsOf(StagePage page)
    {
        var view = page.StageScroller.ListView;
        var rows = new List<StageCell>();
        for (var i = 0; i < view.DataSource!.Count; i++)
        {
            // The list keeps cells for part of its items, so an index may have none. Cells without
            // a StageCell, or with one not bound to a stage, are passed over too.
            if (view.TryGetActiveCell(i, out var cell) && cell.GetComponent<StageCell>() is { DisplayedStageData: not null } row)
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    /// <summary>
    /// Throws when the stage is scrolled out of view or shown twice; ListedSids also covers stages
    /// out of view.
    /// </summary>
    public StageCell Row(string sid) => Rows().Single(r => r.DisplayedStageData!.Model.Sid == sid);

    public string[] ListedSids() => CatalogueFixtures.Sids(Page.StageScroller.Stages);

    /// <summary>
    /// Taps the object's own position, so its pivot has to lie on the part that takes the touch.
    /// </summary>
    public void Tap(SceneObject target)
    {
        var centre = Vector(target);
        Host.Tap(centre.X, centre.Y);
    }

    public static System.Numerics.Vector2 Vector(SceneObject target)
    {
        var p = target.Transform.Position;
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    public void Dispose() => Foundation.Dispose();
}
