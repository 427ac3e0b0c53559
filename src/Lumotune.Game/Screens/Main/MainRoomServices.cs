using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// What the main room needs from the composition root: the catalogue settings, the faces, the web
/// cache for covers, the data folder (the last song), the API host (built-in videos), the link opener,
/// the play settings' store and the sound effects their calibration clicks with.
/// Registered in the loop's services; the art is painted on first use and kept for the app's life.
/// </summary>
public sealed class MainRoomServices
{
    private MainRoomArt? art;
    private PlayArt? playArt;

    public required CatalogueSettings Settings { get; init; }

    public required string DataFolder { get; init; }

    public WebCacher? Cacher { get; init; }

    public FontHandle? BoldFont { get; init; }

    /// <summary>The regular face (the play settings' texts); the engine's default when null.</summary>
    public FontHandle? Font { get; init; }

    public Func<string?> ApiHost { get; init; } = () => null;

    public Action<string>? OpenUrl { get; init; }

    /// <summary>The player's own songs ("My songs", Add a song, dropped files); none leaves them out of the room.</summary>
    public Game.MySongs.MySongsLibrary? MySongs { get; init; }

    /// <summary>The desktop's file chooser for "Add a song"; none opens the game's own browser.</summary>
    public Game.MySongs.ISongFilePicker? SongPicker { get; init; }

    /// <summary>Where the game's own browser starts: the desktop's music folder.</summary>
    public Func<string> MusicFolder { get; init; } = () => Game.MySongs.SongFolders.MusicFolder(Environment.GetEnvironmentVariable);

    /// <summary>Where the play settings are kept; with a store the settings dialog's "Play settings" button opens them.</summary>
    public PlaySettingsStore? PlaySettingsStore { get; init; }

    public ISoundEffects Sounds { get; init; } = new SilentSoundEffects();

    /// <summary>
    /// Where the "Play settings" button of the settings dialog goes: the play settings dialog when a store
    /// is given, unless set otherwise; greyed out while it is null.
    /// </summary>
    public Action? OpenPlaySettings
    {
        get => field ?? (PlaySettingsStore is null ? null : () => PlaySettingsDialog.CreateAndShow());
        set;
    }

    /// <summary>The painted art; given by a caller that paints it once for several apps (tests, benchmarks).</summary>
    public MainRoomArt Art
    {
        get => art ??= MainRoomArt.Create();
        init => art = value;
    }

    /// <summary>The play field's painted art, for the play settings (painted on first use).</summary>
    public PlayArt PlayArt => playArt ??= PlayArt.Create();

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
