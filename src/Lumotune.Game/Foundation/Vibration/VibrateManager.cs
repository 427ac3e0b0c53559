/*
 * Turns requests for haptic feedback into fixed-length pulses sent through BaseUtilities, dropping
 * them while muted. The vibration setting and outside callers feed one shared mute section, which
 * is read at the moment of each pulse. A repeat is a timer that calls the weak pulse, so it keeps
 * running through a mute and is felt again once the mute ends, until it is stopped, replaced or
 * disposed with the manager.
 */
using System.Globalization;
using Lumotune.Engine.Core;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sections;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Foundation.Sound;
using R3;

namespace Lumotune.Game.Foundation.Vibration;

/// <summary>
/// Short haptic pulses, silenced while the vibration switch is off or any mute scope is open (an
/// advertisement on screen, for example).
/// </summary>
public sealed class VibrateManager : Singleton<VibrateManager>, IDisposable
{
    public const int PULSE_MILLISECONDS = 20;

    private readonly BoolSection muteSection = new(false);
    private readonly BoolSectionProperty muteInSettings;
    private readonly Dictionary<string, IDisposable> vibrationDisposableDict = new(StringComparer.Ordinal);
    private readonly CompositeDisposable subscriptions = [];
    private bool disposed;

    public VibrateManager()
    {
        muteInSettings = muteSection.AcquireProperty();
        // The switch is inverted here: open = false writes true to this manager's own mute
        // property, apart from the scopes callers acquire.
        SettingManager.Instance.IsVibrationOpen.Subscribe(open => muteInSettings.Value = !open).AddTo(subscriptions);
    }

    /// <summary>The clock of repeated pulses; the loop's unscaled timers unless set.</summary>
    public TimeProvider? TimeProvider { get; set; }

    public bool IsMute => muteSection.Value;

    /// <summary>Number of repeat timers running (0 or 1).</summary>
    public int RunningRepeats => vibrationDisposableDict.Count;

    public IDisposable AcquireMuteSection() => muteSection.AcquireScope();

    public void Vibrate()
    {
        if (!IsMute)
        {
            BaseUtilities.VibrateMedium(PULSE_MILLISECONDS);
        }
    }

    public void WeakVibrate()
    {
        if (!IsMute)
        {
            BaseUtilities.VibrateLight(PULSE_MILLISECONDS);
        }
    }

    public void VibrateHeavy()
    {
        if (!IsMute)
        {
            BaseUtilities.VibrateHeavy(PULSE_MILLISECONDS);
        }
    }

    /// <summary>Replaces any running repeat: after <paramref name="delayTime"/> s, a weak pulse every <paramref name="deltaSecond"/> s.</summary>
    public void StartContinuityVibration(float delayTime, float deltaSecond)
    {
        // Stopping first keeps the dictionary to one entry at most, whatever timestamp key comes
        // next.
        StopContinuityVibration();
        // The clock is chosen once per start, so setting TimeProvider later leaves a running
        // repeat on its old clock.
        var clock = TimeProvider ?? EngineLoop.Current?.UnscaledTimeProvider ?? System.TimeProvider.System;
        var startKey = clock.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        // Out-of-range times are clamped: a delay of -1 starts at once, and an interval of 0
        // becomes 1 ms.
        var repeat = Observable
            .Timer(TimeSpan.FromSeconds(Math.Max(0, delayTime)), TimeSpan.FromSeconds(Math.Max(0.001, deltaSecond)), clock)
            .Subscribe(_ => WeakVibrate());
        vibrationDisposableDict[startKey] = repeat;
    }

    public void StopContinuityVibration()
    {
        foreach (var repeat in vibrationDisposableDict.Values)
        {
            repeat.Dispose();
        }

        vibrationDisposableDict.Clear();
    }

    public void PlayClickSoundAndVibration()
    {
        // Without a player the sound is skipped but the pulse still runs; mute affects only the
        // pulse.
        SEPlayer.Instance?.PlayOneShot(SoundEffectType.CommonClick);
        Vibrate();
    }

    public void PlayClickErrorSoundAndVibration()
    {
        SEPlayer.Instance?.PlayOneShot(SoundEffectType.ClickError);
        Vibrate();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the teardown, so a second call, direct or through OnDestroy, returns early.
        disposed = true;
        // Sources go before what they use: repeat ticks read the mute section, and the setting
        // subscription writes muteInSettings.
        StopContinuityVibration();
        subscriptions.Dispose();
        muteInSettings.Dispose();
        muteSection.Dispose();
    }

    protected override void OnDestroy() => Dispose();
}
