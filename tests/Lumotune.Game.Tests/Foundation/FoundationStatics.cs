using Lumotune.Engine.Hosting;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Vibration;

namespace Lumotune.Game.Tests.Foundation;

/// <summary>Settings shared by the foundation tests.</summary>
public static class FoundationStatics
{
    /// <summary>A 32-character cipher key for tests only.</summary>
    public const string TestCipherKey = "test-cipher-key-0123456789abcdef";

    public static FoundationSettings Settings { get; } = new() { PreferenceCipherKey = TestCipherKey, EncryptedValueMarker = "enc" };
}

/// <summary>
/// A fresh preference file in an app of its own (on a headless loop made for it, unless an app is
/// given) for one test; removes the folder afterwards.
/// </summary>
public sealed class FreshFoundation : IDisposable
{
    private readonly HeadlessHost? ownHost;
    private readonly bool ownsFolder;

    /// <param name="folder">An existing store folder to open again (the next launch of the same install); its owner removes it.</param>
    public FreshFoundation(FoundationSettings? settings = null, GameApp? app = null, string? folder = null)
    {
        ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "lumotune-foundation-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = settings ?? FoundationStatics.Settings;
        if (app is null)
        {
            ownHost = new HeadlessHost();
            app = new GameApp(ownHost.Loop);
        }

        App = app;
        Reopen();
        ResetSingletons();
    }

    public GameApp App { get; }

    /// <summary>The headless host made for the app; null when the app was given.</summary>
    public HeadlessHost? Host => ownHost;

    public string Folder { get; }

    public FoundationSettings Settings { get; }

    public string StoreFile => Path.Combine(Folder, Preferences.DefaultFileName);

    public Preferences Store { get; private set; } = null!;

    public StringWriter StoreErrors { get; } = new();

    /// <summary>Opens the store file again, as the next run of the game would.</summary>
    public Preferences Reopen()
    {
        Store = new Preferences(StoreFile, StoreErrors);
        PlayerPrefs.Use(App, Store, Settings);
        return Store;
    }

    /// <summary>Makes this store the store of <paramref name="other"/> too (an app on a window loop).</summary>
    public void UseIn(GameApp other) => PlayerPrefs.Use(other, Store, Settings);

    public static void ResetSingletons()
    {
        VibrateManager.DestroyImmediate();
        SettingManager.DestroyImmediate();
        PlayerPrefsManager.DestroyImmediate();
    }

    public void Dispose()
    {
        if (ownHost is not null)
        {
            App.Dispose();
            ownHost.Dispose();
        }

        if (!ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
