using System.Collections.Concurrent;
using System.Diagnostics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Scenes;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Network;
using Microsoft.AspNetCore.Http;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>
/// The reference server on loopback with a copy of the demo content, and an install of the game whose
/// content caches live in a folder of its own; the requests for content files are counted on the server.
/// </summary>
public sealed class DeliveryRig : IDisposable
{
    private readonly List<LoopbackApi> installs = [];

    private DeliveryRig(LoopbackApi api, ContentRequestLog requests, string contentCopy)
    {
        Api = api;
        Requests = requests;
        ContentCopy = contentCopy;
        installs.Add(api);
    }

    public LoopbackApi Api { get; private set; }

    public ContentRequestLog Requests { get; }

    public string ContentCopy { get; }

    public ContentDelivery Delivery => Api.App.Delivery!;

    public GameRoomScreen Screen => Api.App.Scenes.Find<GameRoomScreen>()!;

    /// <summary>How many times the main room was entered (the loading's cancel lands there).</summary>
    public int MainEntered { get; private set; }

    public static DeliveryRig Start()
    {
        var copy = Path.Combine(Path.GetTempPath(), "lumotune-delivery-content-" + Guid.NewGuid().ToString("N"));
        TestFolders.Copy(Path.Combine(RepoFiles.Root, "content", "demo"), copy);
        var requests = new ContentRequestLog();
        var api = LoopbackApi.Start(options => options.ContentDirectory = copy);
        requests.Server = api.Server.Faults;
        api.Server.Faults.StallDuration = TimeSpan.FromMilliseconds(300);
        var rig = new DeliveryRig(api, requests, copy);
        rig.Prepare(api);
        return rig;
    }

    /// <summary>A fresh install (new app, new data folder) against the same server; the earlier one is closed.</summary>
    public void NewInstall(string? dataFolder = null)
    {
        var next = Api.AnotherInstall();
        installs.Add(next);
        Api = next;
        Prepare(next, dataFolder);
    }

    public StageInfoModel Entry(string sid)
    {
        var catalogue = CatalogueDocument.Load(Path.Combine(ContentCopy, CatalogueDocument.FileName));
        var entry = catalogue.Items.Single(e => e.Model?.Sid == sid);
        // The server renders content paths as absolute URLs; the catalogue file holds them relative.
        var json = System.Text.Json.JsonSerializer.Serialize(entry);
        var copy = System.Text.Json.JsonSerializer.Deserialize<StageInfoModel>(json)!;
        var m = copy.Model!;
        foreach (var location in new[] { m.Beatmap, m.BeatmapData, m.GameConfig?.CurrentAsset })
        {
            if (location?.URLStr is { } url)
            {
                location.URLStr = Absolute(url);
            }
        }

        if (m.VideoURLTemp is { Length: > 0 } video)
        {
            m.VideoURLTemp = Absolute(video);
        }

        return copy;
    }

    public string Absolute(string relative) => Api.Server.ApiHost + "/content/" + relative;

    /// <summary>Opens the play room for the entry and turns the loop until its enter ends; true when the play is ready.</summary>
    public bool Play(StageInfoModel entry, Action? whileLoading = null, int timeoutSeconds = 60)
    {
        var room = new GameRoomManager(entry.Model, entry, Api.App.Log);
        Api.App.GameCenter.SetCurrent(room);
        var entered = Api.Run(() => Api.App.Scenes.Show(SceneHelper.SceneEnum.Game));
        Api.PumpUntil(
            () =>
            {
                whileLoading?.Invoke();
                return entered.IsCompleted;
            },
            timeoutSeconds);
        return entered.IsCompletedSuccessfully && entered.Result.IsLoaded && entered.Result.FindComponent<GamePresenterBehaviour>() is not null;
    }

    public Game.Foundation.Dialogs.GeneralInformationDialog? ErrorDialog =>
        Api.Foundation.Dialogs.FindDialogOfType<Game.Foundation.Dialogs.GeneralInformationDialog>();

    public IReadOnlyList<Game.Network.TrackedEvent> Events(string category, string name) =>
        [.. Api.Tracker.Events.Where(e => e.Category == category && e.EventName == name)];

    public void Dispose()
    {
        foreach (var install in Enumerable.Reverse(installs))
        {
            install.Dispose();
        }

        Requests.Dispose();
        try
        {
            Directory.Delete(ContentCopy, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Prepare(LoopbackApi api, string? dataFolder = null)
    {
        var app = api.App;
        app.UseContentDelivery(dataFolder ?? Path.Combine(Path.GetTempPath(), "lumotune-delivery-data-" + Guid.NewGuid().ToString("N")));
        var loading = new LoadingServices(api.Foundation.Host.Audio.SampleRate, PlayerPrefs.Store);
        var services = new GameSceneServices(new SilentSoundEffects(), ADHelper.Instance, null, PlayKeyBindings.Default, loading);
        app.Scenes.Register(new GameRoomScreen(app, () => services));
        app.Scenes.Register(SceneHelper.SceneEnum.Main, (Scene _) => MainEntered++);
    }
}

/// <summary>
/// The content-file requests that reached the server, from the hosting layer's own request diagnostics (the
/// server itself is not changed), filtered to one server.
/// </summary>
public sealed class ContentRequestLog : IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>, IDisposable
{
    private readonly ConcurrentQueue<(string Path, int Status, string Id)> served = new();
    private readonly List<IDisposable> subscriptions = [];
    private readonly HashSet<DiagnosticListener> subscribed = [];
    private readonly Lock gate = new();

    public ContentRequestLog() => subscriptions.Add(DiagnosticListener.AllListeners.Subscribe(this));

    /// <summary>
    /// The server whose requests count, known by its own fault switch: a port alone is not enough, since a
    /// stopped server's port can be handed to the next one while pooled connections still reach the old one.
    /// </summary>
    public object? Server { get; set; }

    /// <summary>Requests under "/content/files/", oldest first.</summary>
    public IReadOnlyList<string> ContentFiles => [.. served.Where(r => r.Path.StartsWith("/content/files/", StringComparison.Ordinal)).Select(r => r.Path["/content/files/".Length..])];

    public void Clear() => served.Clear();

    /// <summary>Every finished request with its connection, for messages.</summary>
    public string Describe() => string.Join("; ", served.Select(r => $"{r.Path} {r.Status} {r.Id}"));

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var s in subscriptions)
            {
                s.Dispose();
            }
        }
    }

    void IObserver<DiagnosticListener>.OnNext(DiagnosticListener listener)
    {
        if (listener.Name == "Microsoft.AspNetCore")
        {
            lock (gate)
            {
                // A listener made while this log subscribes can be announced twice; each is followed once.
                if (!subscribed.Add(listener))
                {
                    return;
                }

                subscriptions.Add(listener.Subscribe(this, name => name == "Microsoft.AspNetCore.Hosting.BeginRequest"));
            }
        }
    }

    void IObserver<KeyValuePair<string, object?>>.OnNext(KeyValuePair<string, object?> value)
    {
        var context = value.Value as HttpContext ?? value.Value?.GetType().GetProperty("httpContext")?.GetValue(value.Value) as HttpContext;
        if (context is not null && Server is not null && ReferenceEquals(context.RequestServices?.GetService(typeof(Lumotune.Server.Faults.FaultSwitch)), Server))
        {
            served.Enqueue((context.Request.Path.Value ?? "", context.Response.StatusCode, context.Connection.Id));
        }
    }

    public void OnCompleted()
    {
    }

    public void OnError(Exception error)
    {
    }
}
