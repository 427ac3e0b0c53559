/*
 * Checks the static BaseUtilities answers and the path a vibration takes from VibrateManager or
 * BaseUtilities to the platform vibrator. The constructor wires static state in order: the fresh
 * store first, then settings and fake device, then the counting vibrator, then the settings
 * singleton. A test scripts the fake device or flips the vibration setting and reads back the
 * answers or the recorded pulses. Because the hooks are static, tests that set the server clock or
 * the exception reporter put them back to null in a finally block.
 */
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Vibration;
using Lumotune.Engine.Time;
using Lumotune.Engine.Hosting;

namespace Lumotune.Game.Tests.Foundation;

public sealed class DeviceAndVibrationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the store is open and the old
    /// singletons are gone before anything below is configured. The copy keeps the shared cipher
    /// key and marker.
    /// </summary>
    private readonly FreshFoundation foundation = new(FoundationStatics.Settings with { AppId = "app.test", ProductName = "Test Product", VersionName = "2.3.4", VersionCode = "20304" });
    private readonly FakeDevice device = new();
    private readonly CountingVibrator vibrator = new();

    public DeviceAndVibrationTests()
    {
        BaseUtilities.Configure(foundation.Settings, device);
        BaseUtilities.Vibrator = vibrator;
        // FreshFoundation destroyed the previous instance, so this call creates and initialises a
        // new one for the test.
        SettingManager.Instance.Init();
    }

    public void Dispose()
    {
        foundation.Dispose();
    }

    [Fact]
    public void AppAnswers_ComeFromTheBuildSettings()
    {
        Assert.Equal("app.test", BaseUtilities.AppId());
        Assert.Equal("Test Product", BaseUtilities.AppName());
        Assert.Equal("2.3.4", BaseUtilities.GetVersionName());
        Assert.Equal("20304", BaseUtilities.GetBuildVersion());
        Assert.Equal("lumotune", BaseUtilities.CommonParamAppName());
        Assert.Equal("market://details?id=app.test", BaseUtilities.AppStoreUrl());
    }

    [Fact]
    public void ABadVersionCode_AnswersException()
    {
        // The version code must be numeric; "12a" yields the literal text "Exception" instead of a
        // throw.
        BaseUtilities.Configure(foundation.Settings with { VersionCode = "12a" }, device);
        Assert.Equal("Exception", BaseUtilities.GetBuildVersion());
    }

    [Fact]
    public void Languages_AreCachedAfterTheFirstNonEmptyAnswer_AndSplitIntoLanguageAndCountry()
    {
        // The answer is lower-cased to "pt-br,en" and kept, so the later switch to "ja" has no
        // effect. Language and country come from the first entry, "pt-br".
        device.Languages = "PT-BR,en";
        Assert.Equal("pt-br,en", BaseUtilities.GetSystemPreferredLanguages());
        device.Languages = "ja";
        Assert.Equal("pt-br,en", BaseUtilities.GetSystemPreferredLanguages());
        Assert.Equal("pt", BaseUtilities.GetLangBeforeUnderline());
        Assert.Equal("br", BaseUtilities.GetSystemCountry());
    }

    [Fact]
    public void AFailingLanguageQuery_IsReportedAndAnswersEmpty()
    {
        var reported = new List<Exception>();
        BaseUtilities.ReportException = reported.Add;
        try
        {
            // A null makes FakeDevice throw. The exception goes to ReportException and the caller
            // gets an empty text, which is not cached, so the later "ko-kr" still gets through.
            device.Languages = null;
            Assert.Equal(string.Empty, BaseUtilities.GetSystemPreferredLanguages());
            Assert.Equal(string.Empty, BaseUtilities.GetLangBeforeUnderline());
            Assert.Equal(string.Empty, BaseUtilities.GetSystemCountry());
            Assert.NotEmpty(reported);

            device.Languages = "ko-kr";
            Assert.Equal("ko-kr", BaseUtilities.GetSystemPreferredLanguages());
        }
        finally
        {
            // The hook is static; left set, it would collect other tests' exceptions in this list.
            BaseUtilities.ReportException = null;
        }
    }

    [Fact]
    public void MachineAnswers_AndTheirFallbacks()
    {
        Assert.Equal("Test Machine", BaseUtilities.GetModel());
        Assert.Equal("TestOS 1.0", BaseUtilities.GetOSN());
        Assert.Equal("540x960", BaseUtilities.GetResolution());
        Assert.Equal("6.1.0", BaseUtilities.GetOSV());
        Assert.Equal("Test CPU", BaseUtilities.GetCPUInfo());

        // Null makes the fake query throw, which gives "-1" for the version and an empty CPU text.
        // A CPU query that succeeds with an empty text gives "Null" instead, so the two cases stay
        // distinguishable.
        BaseUtilities.Configure(foundation.Settings, new FakeDevice { OsVersion = null, Cpu = null });
        Assert.Equal("-1", BaseUtilities.GetOSV());
        Assert.Equal(string.Empty, BaseUtilities.GetCPUInfo());
        BaseUtilities.Configure(foundation.Settings, new FakeDevice { Cpu = string.Empty });
        Assert.Equal("Null", BaseUtilities.GetCPUInfo());
        Assert.Equal(string.Empty, BaseUtilities.GetIDFA());
        Assert.True(BaseUtilities.IsATTrackingAuthorized());
    }

    [Fact]
    public void TheDesktopSource_AnswersFromTheMachine()
    {
        // Only LANG is answered. "ja_JP.UTF-8" loses its encoding suffix, becomes "ja-jp" and
        // follows the explicitly passed "fr".
        var desktop = new DesktopDeviceInfo(name => name == "LANG" ? "ja_JP.UTF-8" : null, "fr", () => (1080, 1920));

        Assert.Equal("fr,ja-jp", desktop.PreferredLanguages());
        Assert.False(string.IsNullOrWhiteSpace(desktop.OperatingSystemDescription()));
        Assert.Matches(@"^\d+\.\d+\.\d+$", desktop.OperatingSystemVersion());
        Assert.False(string.IsNullOrWhiteSpace(desktop.Model()));
        Assert.Contains("threads", desktop.CpuDescription(), StringComparison.Ordinal);
        Assert.Equal((1080, 1920), desktop.Resolution());
    }

    /// <summary>
    /// Only a remainder of exactly 30 minutes adds ".5", so 5:45 gives "5". The 0:-30 case guards
    /// the sign, which would be lost if it were taken from the whole hours, as they are 0.
    /// </summary>
    [Theory]
    [InlineData(9, 0, "9")]
    [InlineData(5, 30, "5.5")]
    [InlineData(-3, -30, "-3.5")]
    [InlineData(0, -30, "-0.5")]
    [InlineData(5, 45, "5")]
    [InlineData(0, 0, "0")]
    public void TimeZone_IsWholeHoursWithAHalfHour(int hours, int minutes, string expected) =>
        Assert.Equal(expected, BaseUtilities.FormatTimeZone(new TimeSpan(hours, minutes, 0)));

    [Fact]
    public void InstallId_IsMadeOnce_AndKeptAcrossRuns()
    {
        var id = BaseUtilities.GetInstallId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, BaseUtilities.GetInstallId());

        // Opens the same file through a new Preferences, standing in for the next launch of the
        // same install.
        foundation.Reopen();
        Assert.Equal(id, BaseUtilities.GetInstallId());
    }

    [Fact]
    public void Timestamps_FollowTheServerClockWhenThereIsOne()
    {
        BaseUtilities.ServerMillisecondClock = () => 1_700_000_123_456;
        try
        {
            Assert.Equal(1_700_000_123_456, BaseUtilities.GetMillisecondTimestamp());
            // Seconds are the milliseconds divided by 1000 with the rest cut off:
            // 1,700,000,123,456 becomes 1,700,000,123.
            Assert.Equal(1_700_000_123, BaseUtilities.GetSecondTimestamp());
        }
        finally
        {
            BaseUtilities.ServerMillisecondClock = null;
        }

        // Without a server clock the machine's own clock answers; five seconds either way allow
        // for a slow run.
        Assert.InRange(BaseUtilities.GetMillisecondTimestamp() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -5000, 5000);
        var local = BaseUtilities.UtcTimeStampToLocalDateTime(0);
        // The round trip through local time must return 0 in whatever zone the test machine uses.
        Assert.Equal(0, BaseUtilities.DateTimeTimestamp(local));
        // GetCurrentZoneDateTime counts in milliseconds, so 1000 lies one second after the epoch.
        Assert.Equal(BaseUtilities.GetCurrentZoneDateTime(1000), local.AddSeconds(1));
    }

    [Fact]
    public void Mailto_EscapesEveryPart()
    {
        // The body contains a newline and "&bcc=" on purpose: escaped as %0A, %26 and %3D they
        // stay body text and do not add a second bcc field. Empty cc and bcc still appear as empty
        // fields.
        var url = BaseUtilities.MailtoUrl("help@example.com", "Hi & bye", "", "", "line1\nline2&bcc=evil@x");

        Assert.StartsWith("mailto:help@example.com?subject=Hi%20%26%20bye&cc=&bcc=&body=line1%0Aline2%26bcc%3Devil%40x", url, StringComparison.Ordinal);
    }

    [Fact]
    public void WithVibrationOff_EveryPulseIsSkipped()
    {
        // The setting alone must stop both routes, the manager's methods and the static
        // BaseUtilities calls, and it also makes IsMute true with no mute scope open.
        SettingManager.Instance.IsVibrationOpen.Value = false;
        var manager = VibrateManager.Instance;

        manager.Vibrate();
        manager.WeakVibrate();
        manager.VibrateHeavy();
        BaseUtilities.VibrateLight(20);
        BaseUtilities.VibrateMedium(20);
        BaseUtilities.VibrateHeavy(20);

        Assert.True(manager.IsMute);
        Assert.Empty(vibrator.Pulses);
    }

    [Fact]
    public void WithVibrationOn_PulsesReachThePlatform_UnlessAMuteScopeIsOpen()
    {
        SettingManager.Instance.IsVibrationOpen.Value = true;
        var manager = VibrateManager.Instance;

        manager.Vibrate();
        // The weak pulse falls inside the scope and is dropped rather than delayed, so no 20 ms
        // Light entry appears below. The heavy pulse after the scope shows that muting ends with
        // it.
        using (manager.AcquireMuteSection())
        {
            manager.WeakVibrate();
        }

        manager.VibrateHeavy();
        BaseUtilities.VibrateLight(35);

        Assert.Equal([(20, VibrationStrength.Medium), (20, VibrationStrength.Heavy), (35, VibrationStrength.Light)], vibrator.Pulses);
    }

    [Fact]
    public void TheDesktopVibrator_EndsThePulseWithADebugLine()
    {
        // A concurrent queue, because background requests may log from other threads while the
        // test reads.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        foundation.App.Log.DebugLine = lines.Enqueue;
        SettingManager.Instance.IsVibrationOpen.Value = true;
        BaseUtilities.Vibrator = new DesktopVibrator();
        VibrateManager.Instance.Vibrate();

        // The app's own background requests (its dynamic configuration, with no server here) may log meanwhile.
        Assert.Equal(["DesktopVibrator-no vibrator: Medium pulse of 20 ms not played"], lines.Where(line => line.StartsWith("DesktopVibrator-", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARepeat_PulsesAfterItsDelay_AndStartingAnotherReplacesIt()
    {
        SettingManager.Instance.IsVibrationOpen.Value = true;
        var host = foundation.Host!;
        var manager = VibrateManager.Instance;
        // Puts the repeat on the loop's clock, so StepSeconds decides when pulses are due instead
        // of real time. It must be set before a repeat starts.
        manager.TimeProvider = host.Loop.UnscaledTimeProvider;

        // With a 0.5 s delay and a 0.25 s interval, pulses fall at 0.5, 0.75 and 1.0 s: none after
        // 0.4 s, three after 1.05 s.
        manager.StartContinuityVibration(0.5f, 0.25f);
        host.StepSeconds(0.4);
        Assert.Empty(vibrator.Pulses);
        host.StepSeconds(0.65);
        Assert.Equal(3, vibrator.Pulses.Count);

        // If the first repeat kept running, it would pulse again within the next 0.9 s. The new
        // one is not due until 1 s, so the count must stay at 3.
        manager.StartContinuityVibration(1f, 1f);
        Assert.Equal(1, manager.RunningRepeats);
        host.StepSeconds(0.9);
        Assert.Equal(3, vibrator.Pulses.Count);

        manager.StopContinuityVibration();
        host.StepSeconds(3);
        Assert.Equal(3, vibrator.Pulses.Count);
        Assert.All(vibrator.Pulses, p => Assert.Equal(VibrationStrength.Light, p.Strength));
    }

    private sealed class CountingVibrator : IVibrator
    {
        public List<(int Milliseconds, VibrationStrength Strength)> Pulses { get; } = [];

        public void Pulse(int milliseconds, VibrationStrength strength) => Pulses.Add((milliseconds, strength));
    }
}
