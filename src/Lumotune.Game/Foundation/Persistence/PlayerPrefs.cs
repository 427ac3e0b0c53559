using Lumotune.Engine.Storage;

namespace Lumotune.Game.Foundation.Persistence;

/// <summary>
/// The game's one persistent key/value store and the settings of encrypted values, set once by the
/// composition root before any persisted value is read.
/// </summary>
public static class PlayerPrefs
{
    private static Preferences? store;

    public static Preferences Store =>
        store ?? throw new InvalidOperationException("The preference store is not set up; call PlayerPrefs.Use first.");

    public static bool IsReady => store != null;

    /// <summary>The cipher key of encrypted values (a setting, never stored).</summary>
    internal static string CipherKey { get; private set; } = string.Empty;

    /// <summary>The non-empty marker written under key + ".sk" for an encrypted value.</summary>
    internal static string EncryptedMarker { get; private set; } = string.Empty;

    /// <summary>
    /// Writes the store to disk (values set through the stores live in memory until then). A disk
    /// that refuses is reported on the log and answers false; the old file stays intact.
    /// </summary>
    public static bool Flush()
    {
        if (store == null)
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
            FoundationLog.Debug(nameof(PlayerPrefs), "the preference store could not be saved: " + e.Message);
            Console.Error.WriteLine($"preferences: could not save {store.FilePath}: {e.Message}");
            return false;
        }
    }

    public static void Use(Preferences preferences, FoundationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(settings);

        // An empty marker would file every encrypted value as clear text; refuse it rather than misread data.
        if (string.IsNullOrEmpty(settings.EncryptedValueMarker))
        {
            throw new ArgumentException("The setting Foundation:EncryptedValueMarker must not be empty.", nameof(settings));
        }

        store = preferences;
        CipherKey = settings.PreferenceCipherKey;
        EncryptedMarker = settings.EncryptedValueMarker;
        if (settings.PreferenceCipherKey.Length != 32 || !settings.PreferenceCipherKey.All(char.IsAscii))
        {
            Console.Error.WriteLine("preferences: the setting Foundation:PreferenceCipherKey is not 32 ASCII characters; values meant to be encrypted are stored in the clear");
        }
    }
}
