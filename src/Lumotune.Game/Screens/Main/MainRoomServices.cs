using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// What the main room needs from the composition root: the catalogue settings, the bold face, the web
/// cache for covers, the data folder (the last song), the API host (built-in videos), the link opener.
/// Registered in the loop's services; the art is painted on first use and kept for the app's life.
/// </summary>
public sealed class MainRoomServices
{
    private MainRoomArt? art;

    public required CatalogueSettings Settings { get; init; }

    public required string DataFolder { get; init; }

    public WebCacher? Cacher { get; init; }

    public FontHandle? BoldFont { get; init; }

    public Func<string?> ApiHost { get; init; } = () => null;

    public Action<string>? OpenUrl { get; init; }

    /// <summary>The player's own songs ("My songs", Add a song, dropped files); none leaves them out of the room.</summary>
    public Game.MySongs.MySongsLibrary? MySongs { get; init; }

    /// <summary>The desktop's file chooser for "Add a song"; none opens the game's own browser.</summary>
    public Game.MySongs.ISongFilePicker? SongPicker { get; init; }

    /// <summary>Where the game's own browser starts: the desktop's music folder.</summary>
    public Func<string> MusicFolder { get; init; } = () => Game.MySongs.SongFolders.MusicFolder(Environment.GetEnvironmentVariable);

    /// <summary>Where the "Play settings" button of the settings dialog goes; hidden while nothing is set.</summary>
    public Action? OpenPlaySettings { get; set; }

    /// <summary>The painted art; given by a caller that paints it once for several apps (tests, benchmarks).</summary>
    public MainRoomArt Art
    {
        get => art ??= MainRoomArt.Create();
        init => art = value;
    }

    public static MainRoomServices For(EngineLoop loop) => loop.Services.Get<MainRoomServices>();

    public static MainRoomServices? Find(EngineLoop? loop) =>
        loop is not null && loop.Services.TryGet<MainRoomServices>(out var services) ? services : null;

    /// <summary>
    /// Registers the main room on <paramref name="app"/>: these services and the "Main" screen. The play
    /// button then opens the "Game" screen through the app's play owner.
    /// </summary>
    public void Install(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Loop.Services.Add(this);
        app.Scenes.Register(new MainRoomScreen(app, this));
    }

    /// <summary>The catalogue fetch and the music of the last song, as the start-up road starts them (neither is awaited by it).</summary>
    public Task StartBackground(GameApp app, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(app);
        var music = Catalogue.Music.MainRoomBGMManager.Instance?.TryLoadBGMAndPlay(DataFolder, cancellation) ?? Task.CompletedTask;
        var fetch = StagesManager.Instance.FetchSongs(cancellation);
        return Task.WhenAll(music, fetch);
    }
}
