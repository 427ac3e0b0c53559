using Lumotune.Engine.Storage;
using Lumotune.Game.App;

namespace Lumotune.Game.Foundation.Persistence;

/// <summary>
/// The current app's persistent key/value store and the settings of encrypted values, set once by the
/// composition root before any persisted value is read.
/// </summary>
public static class PlayerPrefs
{
    private static StoreState S => GameApp.Current.State<StoreState>();

    public static Preferences Store =>
        S.Store ?? throw new InvalidOperationException("The preference store is not set up; call PlayerPrefs.Use first.");

    public static bool IsReady => GameApp.TryCurrent?.State<StoreState>().Store != null;

    /// <summary>The cipher key of encrypted values (a setting, never stored).</summary>
    internal static string CipherKey => S.CipherKey;

    /// <summary>The non-empty marker written under key + ".sk" for an encrypted value.</summary>
    internal static string EncryptedMarker => S.EncryptedMarker;

    /// <summary>
    /// Writes the store to disk (values set through the stores live in memory until then). A disk
    /// that refuses is reported on the log and answers false; the old file stays intact.
    /// </summary>
    public static bool Flush() => GameApp.TryCurrent is { } app && Flush(app);

    /// <summary>Writes <paramref name="app"/>'s store to disk (from any thread, such as the host's after the loop ended).</summary>
    public static bool Flush(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.State<StoreState>().Store is not { } store)
        {
            return false;
        }

        try
        {
            store.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            app.Log.Line($"preferences: could not save {store.FilePath}: {e.Message}");
            return false;
        }
    }

    public static void Use(Preferences preferences, FoundationSettings settings) => Use(GameApp.Current, preferences, settings);

    /// <summary>Makes <paramref name="preferences"/> the store of <paramref name="app"/>.</summary>
    public static void Use(GameApp app, Preferences preferences, FoundationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(settings);

        // An empty marker would file every encrypted value as clear text; refuse it rather than misread data.
        if (string.IsNullOrEmpty(settings.EncryptedValueMarker))
        {
            throw new ArgumentException("The setting Foundation:EncryptedValueMarker must not be empty.", nameof(settings));
        }

        var state = app.State<StoreState>();
        state.Store = preferences;
        state.CipherKey = settings.PreferenceCipherKey;
        state.EncryptedMarker = settings.EncryptedValueMarker;
        if (settings.PreferenceCipherKey.Length != 32 || !settings.PreferenceCipherKey.All(char.IsAscii))
        {
            app.Log.Line("preferences: the setting Foundation:PreferenceCipherKey is not 32 ASCII characters; values meant to be encrypted are stored in the clear");
        }
    }

    /// <summary>The store of one app.</summary>
    internal sealed class StoreState
    {
        public Preferences? Store { get; set; }

        public string CipherKey { get; set; } = string.Empty;

        public string EncryptedMarker { get; set; } = string.Empty;
    }
}
