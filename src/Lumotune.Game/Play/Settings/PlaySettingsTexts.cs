/*
 * Looks up every label once, when an instance is built, and keeps the three texts with
 * placeholders private so that callers get them only with their numbers filled in.
 * FromLanguageTables picks between the loaded language and the built-in English. An instance does
 * not follow a later language change; a new one has to be built for that.
 */
using System.Globalization;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Play.Settings;

/// <summary>The words of the play-settings panel and the calibration screen, read once from the language tables.</summary>
public sealed class PlaySettingsTexts
{
    private readonly string offsetValue;
    private readonly string taps;
    private readonly string result;

    /// <summary>
    /// The lookup ignores the key and returns the fallback, so this needs no language tables.
    /// </summary>
    public static readonly PlaySettingsTexts English = new(static (_, english) => english);

    public PlaySettingsTexts(Func<string, string, string> lookUp)
    {
        Title = lookUp("play_settings", "Play settings");
        Offset = lookUp("play_settings_offset", "Audio offset");
        offsetValue = lookUp("play_settings_offset_value", "_$$_ ms");
        Speed = lookUp("play_settings_speed", "Scroll speed");
        ErrorBar = lookUp("play_settings_error_bar", "Hit-error bar");
        EarlyLate = lookUp("play_settings_early_late", "Early/late words");
        On = lookUp("play_settings_on", "On");
        Off = lookUp("play_settings_off", "Off");
        Keys = lookUp("play_settings_keys", "Lane keys");
        PressKey = lookUp("play_settings_press_key", "Press a key");
        Calibrate = lookUp("play_settings_calibrate", "Calibrate");
        CalibrationTitle = lookUp("calibration_title", "Calibration");
        CalibrationHint = lookUp("calibration_hint", "Tap any lane key or the screen on every click you hear.");
        taps = lookUp("calibration_taps", "Taps: _$$0$$_ of _$$1$$_");
        result = lookUp("calibration_result", "Your taps were _$$_ ms off on average.");
        Apply = lookUp("calibration_apply", "Apply");
        Close = lookUp("close", "Close");
    }

    public string Title { get; }

    public string Offset { get; }

    public string Speed { get; }

    public string ErrorBar { get; }

    public string EarlyLate { get; }

    public string On { get; }

    public string Off { get; }

    public string Keys { get; }

    public string PressKey { get; }

    public string Calibrate { get; }

    public string CalibrationTitle { get; }

    public string CalibrationHint { get; }

    public string Apply { get; }

    public string Close { get; }

    /// <summary>
    /// Checks for the localization manager before using I18N.Text, and builds a new instance on
    /// each call when there is one.
    /// </summary>
    public static PlaySettingsTexts FromLanguageTables() =>
        LocalizationManager.IsNotNull ? new PlaySettingsTexts(I18N.Text) : English;

    /// <summary>
    /// The three-part format shows the sign on both sides of zero: 12 gives "+12", -12 gives "-12"
    /// and 0 stays "0".
    /// </summary>
    public string OffsetValue(int ms) => Placeholders.Fill(offsetValue, ms.ToString("+0;-0;0", CultureInfo.InvariantCulture));

    /// <summary>
    /// The arguments go in as done, then wanted, matching placeholders 0 and 1 of the English text.
    /// </summary>
    public string Taps(int done, int wanted) => Placeholders.Fill(taps, done.ToString(CultureInfo.InvariantCulture), wanted.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Rounds the mean as PlaySettingsPanel.ApplyCalibration does, so the number shown is the
    /// offset applied; 23.4 reads "+23", meaning late taps.
    /// </summary>
    public string Result(double meanMs) => Placeholders.Fill(result, Math.Round(meanMs).ToString("+0;-0;0", CultureInfo.InvariantCulture));
}
