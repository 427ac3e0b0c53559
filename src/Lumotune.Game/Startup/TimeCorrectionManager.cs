using Lumotune.Engine.Core;
using Lumotune.Engine.Tasks;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Network;

namespace Lumotune.Game.Startup;

/// <summary>
/// The offset between the device clock and the server's, measured from "/common/time/sync" and added
/// to every timestamp the app makes. Until a measurement succeeds the app runs on device time; a
/// failed one hands over to a background loop that tries again every ten seconds.
/// </summary>
public static class TimeCorrectionManager
{
    public const int AUTO_LOAD_INTERVAL_MS = 10_000;
    public const int AUTO_LOAD_MAX_ROUNDS = 100;

    /// <summary>Requests per measurement; the shortest round trip among them gives the offset.</summary>
    public const int SAMPLES_PER_MEASUREMENT = 5;

    private static ClockState S => App.GameApp.Current.State<ClockState>();

    public enum TimeUnit
    {
        Day = 0,
        Hour = 1,
        Minute = 2,
        Second = 3,
    }

    /// <summary>The device's UTC clock in Unix milliseconds (replaceable for tests of the measurement).</summary>
    public static Func<long> LocalClock
    {
        get => S.LocalClock;
        set => S.LocalClock = value;
    }

    /// <summary>
    /// How long one sample may take, in seconds, before it counts as lost (5; a loopback test whose machine may be
    /// loaded gives its samples longer, since a lost sample changes which one the offset comes from).
    /// </summary>
    public static int SampleTimeoutSeconds
    {
        get => S.SampleTimeoutSeconds;
        set => S.SampleTimeoutSeconds = value;
    }

    /// <summary>How often the app has gone to the background (the app status presenter plugs in here).</summary>
    public static Func<int> EnterBackgroundCount
    {
        get => S.EnterBackgroundCount;
        set => S.EnterBackgroundCount = value;
    }

    /// <summary>Server time minus device time; 0 while no measurement has succeeded.</summary>
    public static double DeltaMilliseconds => S.DeltaMilliseconds;

    public static bool IsAutoLoadRunning => S.AutoLoadRunning;

    /// <summary>The round trip of the sample the current offset was taken from, in device milliseconds; 0 before one.</summary>
    public static long LastRoundTripMilliseconds => S.LastRoundTripMilliseconds;

    /// <summary>How many samples the current offset was chosen from.</summary>
    public static int LastSampleCount => S.LastSampleCount;

    /// <summary>Makes this clock the one <see cref="BaseUtilities"/> hands the whole app.</summary>
    public static void Install() => BaseUtilities.ServerMillisecondClock = CurrentServerTimestamp;

    /// <summary>Back to launch state: no offset, no loop (a new run; tests).</summary>
    public static void Reset()
    {
        S.DeltaMilliseconds = 0;
        S.LastRoundTripMilliseconds = 0;
        S.LastSampleCount = 0;
        S.AutoLoadRunning = false;
    }

    public static long CurrentLocalTimestamp() => S.LocalClock();

    public static long CurrentServerTimestamp() => CurrentLocalTimestamp() + (long)S.DeltaMilliseconds;

    /// <summary>One measurement with one retry on the main thread; never fails (a failure starts the background loop).</summary>
    public static Task FetchFromMainThreadAsync() => FetchFromMainThreadAsync(App.GameApp.Current);

    /// <summary>As <see cref="FetchFromMainThreadAsync()"/> for <paramref name="app"/>, from any thread.</summary>
    public static Task FetchFromMainThreadAsync(App.GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var loop = app.Loop;
        if (loop.Context.IsMainThread)
        {
            return FetchNeverFailingAsync();
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.Context.Post(
            _ => loop.Run(async () =>
            {
                await FetchNeverFailingAsync();
                done.SetResult();
            }),
            null);
        return done.Task;
    }

    /// <summary>
    /// One measurement of the offset: up to <see cref="SAMPLES_PER_MEASUREMENT"/> requests in a row on
    /// the same connection, keeping the one with the shortest round trip, whose offset is
    /// (server − sent) − half its round trip. The first request pays for the connection and the
    /// server's first-request costs, so its delays are lopsided and its offset off by tens of
    /// milliseconds; a short round trip leaves little room for asymmetry. A measurement that spans a
    /// move to the background is discarded. When no sample comes back the measurement retries
    /// <paramref name="retryCount"/> times, then throws (with <paramref name="needThrow"/>) or starts
    /// the background loop.
    /// </summary>
    public static async Task FetchServerTimeDeltaAsync(bool needThrow, int retryCount)
    {
        try
        {
            var backgroundCount = EnterBackgroundCount();
            Sample? best = null;
            var samples = 0;
            Response<Dictionary<string, long>>? failed = null;
            var answered = false;
            for (var i = 0; i < SAMPLES_PER_MEASUREMENT; i++)
            {
                var sent = CurrentLocalTimestamp();
                var response = await NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(
                    URLHelper.TIME_SYNC, null, default, timeoutInterval: S.SampleTimeoutSeconds, maxRetryCount: 0);
                var received = CurrentLocalTimestamp();
                if (response.HasError() || response.Data == null)
                {
                    // Later samples only refine the first: a failure among them keeps what came back.
                    failed = response;
                    break;
                }

                answered = true;
                var timestamp = response.Data.GetValueOrDefault("timestamp");
                if (timestamp < 1)
                {
                    break;
                }

                samples++;
                var roundTrip = received - sent;
                if (best is null || roundTrip < best.Value.RoundTrip)
                {
                    best = new Sample(sent, timestamp, roundTrip);
                }
            }

            if ((answered || failed == null) && backgroundCount == EnterBackgroundCount())
            {
                if (best is { } sample)
                {
                    S.DeltaMilliseconds = (sample.ServerTimestamp - (double)sample.Sent) - (0.5 * sample.RoundTrip);
                    S.LastRoundTripMilliseconds = sample.RoundTrip;
                    S.LastSampleCount = samples;
                }

                return;
            }

            if (retryCount >= 1)
            {
                await FetchServerTimeDeltaAsync(needThrow, retryCount - 1);
                return;
            }

            if (needThrow && failed?.CurrentErrorInfo?.BaseException is { } failure)
            {
                throw failure;
            }

            StartAutoLoad();
        }
        catch (Exception) when (!needThrow)
        {
            StartAutoLoad();
        }
    }

    /// <summary>The remaining time in its largest non-zero unit (or <paramref name="stopAt"/>'s, at 0), localized; null when nothing is left.</summary>
    public static string? GetRemainingTimeTextForBiggestUnit(long milliseconds, TimeUnit stopAt) =>
        milliseconds <= 0 ? null : GetRemainingTimeTextForBiggestUnit(TimeSpan.FromMilliseconds(milliseconds), stopAt);

    public static string? GetRemainingTimeTextForBiggestUnit(TimeSpan time, TimeUnit stopAt)
    {
        if (time <= TimeSpan.Zero)
        {
            return null;
        }

        (TimeUnit Unit, int Value, string Name)[] units =
        [
            (TimeUnit.Day, time.Days, "day"),
            (TimeUnit.Hour, time.Hours, "hour"),
            (TimeUnit.Minute, time.Minutes, "minute"),
            (TimeUnit.Second, time.Seconds, "second"),
        ];
        foreach (var (unit, value, name) in units)
        {
            if (value > 0 || (value == 0 && unit == stopAt))
            {
                return I18N.TextWithArgs(name + (value < 2 ? "_singular" : "_plural"), value);
            }
        }

        return null;
    }

    private static async Task FetchNeverFailingAsync()
    {
        try
        {
            await FetchServerTimeDeltaAsync(needThrow: false, retryCount: 1);
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    /// <summary>Starts the background loop unless one runs already; it needs the game loop for its timer.</summary>
    private static void StartAutoLoad()
    {
        if (S.AutoLoadRunning || EngineLoop.Current == null)
        {
            return;
        }

        S.AutoLoadRunning = true;
        _ = AutoLoad();
    }

    private static async Task AutoLoad()
    {
        try
        {
            for (var round = 0; round < AUTO_LOAD_MAX_ROUNDS && S.DeltaMilliseconds == 0; round++)
            {
                await Frames.Delay(AUTO_LOAD_INTERVAL_MS, ignoreTimeScale: true);
                if (!S.AutoLoadRunning)
                {
                    return;
                }

                await FetchServerTimeDeltaAsync(needThrow: false, retryCount: 1);
            }
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
        finally
        {
            S.AutoLoadRunning = false;
        }
    }

    private readonly record struct Sample(long Sent, long ServerTimestamp, long RoundTrip);

    /// <summary>The clock offset of one app.</summary>
    internal sealed class ClockState
    {
        public double DeltaMilliseconds { get; set; }

        public bool AutoLoadRunning { get; set; }

        public long LastRoundTripMilliseconds { get; set; }

        public int LastSampleCount { get; set; }

        public Func<long> LocalClock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        public Func<int> EnterBackgroundCount { get; set; } = static () => 0;

        public int SampleTimeoutSeconds { get; set; } = 5;
    }
}
