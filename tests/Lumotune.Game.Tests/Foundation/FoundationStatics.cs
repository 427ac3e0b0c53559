using Lumotune.Engine.Storage;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Foundation.Vibration;

namespace Lumotune.Game.Tests.Foundation;

/// <summary>The foundations keep process-wide state (singletons, the store); their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FoundationStatics
{
    public const string Name = "Foundation statics";

    /// <summary>A 32-character cipher key for tests only.</summary>
    public const string TestCipherKey = "test-cipher-key-0123456789abcdef";

    public static FoundationSettings Settings { get; } = new() { PreferenceCipherKey = TestCipherKey, EncryptedValueMarker = "enc" };
}

/// <summary>A fresh preference file and fresh singletons for one test; removes the folder afterwards.</summary>
public sealed class FreshFoundation : IDisposable
{
    public FreshFoundation(FoundationSettings? settings = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "lumotune-foundation-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = settings ?? FoundationStatics.Settings;
        Reopen();
        ResetSingletons();
    }

    public string Folder { get; }

    public FoundationSettings Settings { get; }

    public string StoreFile => Path.Combine(Folder, Preferences.DefaultFileName);

    public Preferences Store { get; private set; } = null!;

    public StringWriter StoreErrors { get; } = new();

    /// <summary>Opens the store file again, as the next run of the game would.</summary>
    public Preferences Reopen()
    {
        Store = new Preferences(StoreFile, StoreErrors);
        PlayerPrefs.Use(Store, Settings);
        return Store;
    }

    public static void ResetSingletons()
    {
        VibrateManager.DestroyImmediate();
        SettingManager.DestroyImmediate();
        PlayerPrefsManager.DestroyImmediate();
    }

    public void Dispose()
    {
        ResetSingletons();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
