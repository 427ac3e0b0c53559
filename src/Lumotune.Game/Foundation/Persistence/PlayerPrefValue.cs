/*
 * Pairs a typed value with the entry version it belongs to, so a read calls GetObject only when
 * the manager's version differs.
 */
namespace Lumotune.Game.Foundation.Persistence;

/// <summary>A cached handle on one entry of <see cref="PlayerPrefsManager"/>; re-reads only when the entry changed.</summary>
public sealed class PlayerPrefValue<T>
{
    private readonly string key;
    private readonly T defaultValue;
    private T cachedValue;
    /// <summary>
    /// Must differ from any version the manager reports, or the first read would return the default
    /// without a lookup.
    /// </summary>
    private int cachedVersion = -1;

    public PlayerPrefValue(string key, T defaultValue)
    {
        this.key = key;
        this.defaultValue = defaultValue;
        cachedValue = defaultValue;
    }

    public string Key => key;

    public T Value
    {
        get
        {
            var manager = PlayerPrefsManager.Instance;
            var version = manager.GetVersion(key);
            if (version != cachedVersion)
            {
                cachedValue = manager.GetObject(key, defaultValue);
                cachedVersion = version;
            }

            return cachedValue;
        }

        set
        {
            // Taking the new version here spares the next read a lookup; if SetObject throws, both
            // cached fields stay unchanged.
            cachedVersion = PlayerPrefsManager.Instance.SetObject(key, value);
            cachedValue = value;
        }
    }
}
