using Lumotune.Engine.Input;
using Lumotune.Engine.Storage;
using Lumotune.Game.Play.Scene;

namespace Lumotune.Game.Play.Settings;

/// <summary>
/// Keeps the play settings in the preference store beside the game's other settings, one key each under
/// "KZ.PlaySettings."; the lane keys stay in "KZ.PlayKeys". Values out of range or unreadable read as
/// their defaults, so a damaged file never stops a play.
/// </summary>
public sealed class PlaySettingsStore(Preferences preferences)
{
    public const string OffsetKey = "KZ.PlaySettings.AudioOffsetMs";
    public const string ScrollSpeedKey = "KZ.PlaySettings.ScrollSpeed";
    public const string HitErrorBarKey = "KZ.PlaySettings.HitErrorBar";
    public const string EarlyLateKey = "KZ.PlaySettings.EarlyLate";

    /// <summary>Raised after <see cref="Save"/> with the values stored.</summary>
    public event Action<PlaySettings>? Changed;

    public PlaySettings Load() => new PlaySettings
    {
        AudioOffsetMs = preferences.GetInt(OffsetKey, 0),
        ScrollSpeed = preferences.GetFloat(ScrollSpeedKey, 1f),
        Keys = PlayKeyBindings.From(preferences),
        ShowHitErrorBar = preferences.GetInt(HitErrorBarKey, 0) != 0,
        ShowEarlyLate = preferences.GetInt(EarlyLateKey, 0) != 0,
    }.Clamped();

    /// <summary>Stores <paramref name="settings"/> (clamped) and writes the file.</summary>
    public PlaySettings Save(PlaySettings settings)
    {
        var s = settings.Clamped();
        preferences.SetInt(OffsetKey, s.AudioOffsetMs);
        preferences.SetFloat(ScrollSpeedKey, s.ScrollSpeed);
        preferences.SetInt(HitErrorBarKey, s.ShowHitErrorBar ? 1 : 0);
        preferences.SetInt(EarlyLateKey, s.ShowEarlyLate ? 1 : 0);
        preferences.SetString(PlayKeyBindings.PreferenceKey, Format(s.Keys));
        preferences.Save();
        Changed?.Invoke(s);
        return s;
    }

    /// <summary>The "KZ.PlayKeys" text of a binding: lanes by ';', each lane's keys by ','.</summary>
    public static string Format(PlayKeyBindings keys) =>
        string.Join(';', keys.Lanes.Select(lane => string.Join(',', lane.Select(k => k.ToString()))));

    /// <summary>The binding with <paramref name="lane"/> played by <paramref name="key"/> alone; the key leaves any other lane.</summary>
    public static PlayKeyBindings Rebind(PlayKeyBindings keys, int lane, Key key)
    {
        var lanes = new string[4];
        for (var i = 0; i < 4; i++)
        {
            lanes[i] = i == lane
                ? key.ToString()
                : string.Join(',', keys.Lanes[i].Where(k => k != key).Select(k => k.ToString()));
        }

        return PlayKeyBindings.Parse(string.Join(';', lanes));
    }
}
