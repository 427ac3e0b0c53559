/*
 * Measures a frame of the stage page while its list is being scrolled. Setup builds a headless app
 * in a temporary folder, feeds the page from a stage list held in memory, and runs frames until
 * the rows have settled. Setup's warm-up and the benchmark both go through Frame, which moves the
 * list and steps the host, and they share the scroll position and direction, so measuring carries
 * on from where the warm-up stopped.
 */
using BenchmarkDotNet.Attributes;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Screens.Main;

namespace Lumotune.Benchmarks;

/// <summary>
/// One headless frame of the stage page while the list scrolls (38 canvas units a frame, back and
/// forth, so rows keep leaving and entering the view and are recycled): the shipped demo catalogue, and
/// a made-up catalogue of 1,000 stages. The frame must stay under 2 ms; allocations per frame are reported.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MainRoomScrollBenchmarks
{
    private const float Step = 38f;

    private HeadlessHost host = null!;
    private GameApp app = null!;
    private string folder = null!;
    private Engine.UI.RecyclingListView list = null!;
    /// <summary>
    /// Either 1 or -1; it survives from one invocation to the next, so the scroll continues instead
    /// of restarting.
    /// </summary>
    private float direction = 1f;

    /// <summary>"demo": content/demo/catalogue.json; a number: that many generated stages.</summary>
    [Params("demo", "1000")]
    public string Catalogue { get; set; } = "demo";

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID in the name keeps runs apart, and the preferences file starts out absent.
        folder = Path.Combine(Path.GetTempPath(), "lumotune-bench-mainroom-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new HeadlessHost();
        app = new GameApp(host.Loop);
        PlayerPrefs.Use(app, new Preferences(Path.Combine(folder, "prefs.json"), TextWriter.Null), new FoundationSettings
        {
            PreferenceCipherKey = "bench-key-0123456789abcdef012345",
            EncryptedValueMarker = "enc",
        });
        var services = new MainRoomServices { Settings = new CatalogueSettings(), DataFolder = folder };
        host.Loop.Services.Add(services);
        var actions = new StageActions { Ads = new ADHelper(), StartPlay = _ => { } };
        var stages = Catalogue == "demo" ? DemoList() : Generated(int.Parse(Catalogue, System.Globalization.CultureInfo.InvariantCulture));
        // The fetch delegate returns an already completed task, so no network or disk time enters
        // the page's loading.
        var manager = new StagesManager(actions, _ => Task.FromResult(Maybe<StageListModel>.Of(stages)));
        var scene = host.Loop.Scenes.CreateScene("Main");
        var root = scene.CreateObject("MainRoom");
        root.AddComponent<Canvas>();
        var page = StagePage.Create(root, manager, services);
        _ = manager.FetchSongs(CancellationToken.None);
        // The fetch above is started without being awaited; these frames run before the list is
        // taken and scrolled.
        host.StepFrames(3);
        list = page.StageScroller.ListView;

        // Reach the steady state: every row object made once, layouts cached, JIT warm.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// The app was built on the host's loop, so it is disposed before the host, and the folder goes
    /// last.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        app.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void ScrollFrame() => Frame();

    /// <summary>
    /// The turn is decided from the new position, but that position is still assigned, so the step
    /// that reaches an end is taken in full. Going up from 20, next is -18: direction becomes 1,
    /// -18 is handed to the list, and the following frame moves down again.
    /// </summary>
    private void Frame()
    {
        var next = list.ScrollPosition + (direction * Step);
        if (next >= list.MaxScrollPosition || next <= 0)
        {
            direction = -direction;
        }

        list.ScrollPosition = next;
        host.Step(1f / 60f);
    }

    /// <summary>
    /// Climbs from the folder of the running binaries towards the drive root and takes the first
    /// catalogue it meets, so the benchmark works from any build output below the repository.
    /// </summary>
    private static StageListModel DemoList()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "demo", CatalogueDocument.FileName);
            if (File.Exists(path))
            {
                return CatalogueDocument.Load(path).ToStageList();
            }
        }

        throw new FileNotFoundException("content/demo/catalogue.json was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Derives each stage from its index alone, so runs see identical data, and uses different
    /// periods so that rows mix their features. Stage 0 is locked, marked new, has an achievement
    /// and carries a further stage; stage 1 is unlocked and has none of these. For a count of 1000
    /// that makes 334 locked stages, 500 with an achievement and 40 with a further stage.
    /// </summary>
    private static StageListModel Generated(int count) => new()
    {
        Filters = [new FilterModel { ID = "g1", Mode = FilterMode.Genre, Title = "One", Genre = 1 }],
        Stages = [.. Enumerable.Range(0, count).Select(i => new StageInfoModel
        {
            Model = new StageModel
            {
                Sid = "s" + i,
                Title = "Generated Stage Number " + i,
                Artist = "Artist " + (i % 37),
                Difficulty = (StageDifficulty)(1 + (i % 5)),
                Genres = [i % 4],
                Ctime = i,
                SubMark = i % 7 == 0 ? new SubMarkModel { Tag = TagType.New } : null,
            },
            Restriction = new RestrictionModel { IsUnlocked = i % 3 != 0 },
            Achievement = i % 2 == 0 ? new AchievementModel(i % 101, i, false) : null,
            MoreStageModels = i % 25 == 0 ? [new StageInfoModel { Model = new StageModel { Sid = "s" + i + "-b", Genres = [1] }, Restriction = new RestrictionModel { IsUnlocked = true } }] : null,
        })],
    };
}
