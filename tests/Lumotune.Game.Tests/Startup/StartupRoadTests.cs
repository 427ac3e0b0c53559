/*
 * Exercises the start-up from the splash to the main scene, checking what it leaves in the
 * preferences store, the tracker and the loaded scenes. A test that needs a special connection
 * assigns App.NetworkReady before calling Launch, because Launch sets the start-up going and runs
 * its first frame. After that the test either pumps, to wait for the network, or steps the host,
 * to let game time pass. Launch also stores splashBegin, which the timing test's gate reads.
 * ConnectToNothingFirst supplies the failure that both error dialog tests begin with.
 */
using System.Net;
using System.Net.Sockets;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Notifications;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Splash;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Network;

namespace Lumotune.Game.Tests.Startup;

/// <summary>
/// The start-up road on the headless host against the real server on loopback. The manual clock moves
/// only when a test steps it; network answers are waited for with the clock standing still.
/// </summary>
public sealed class StartupRoadTests : IDisposable
{
    /// <summary>
    /// One step of the manual clock, 10 ms. The timing assertions use it as their tolerance too:
    /// three frames, or 0.03 s.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// Handed to the loopback set-up so that the first-launch test can search what was logged.
    /// </summary>
    private readonly StringWriter log = new();
    private readonly LoopbackApi api;

    public StartupRoadTests()
    {
        api = LoopbackApi.Start(log: log);
        GameScreens.Register(App);
    }

    private GameApp App => api.App;

    public void Dispose() => api.Dispose();

    [Fact]
    public void TheFirstLaunch_CountsOne_StoresItsTime_AndSendsNoRetentionEvent()
    {
        var splash = Launch();
        api.PumpUntil(() => splash.MainLoadedAfter is not null);

        // Read only once the main scene has loaded, when the launch count and first launch time
        // have been written.
        var store = PlayerPrefs.Store;
        Assert.Equal(1, store.GetInt(StartupHandler.SPLASH_AWAKE_COUNT));
        var firstLaunch = store.GetFloat(SplashPresenter.AF_LAUNCHER_TIME, -1f);
        // The time is stored as a 32-bit float, and at today's Unix times neighbouring floats are
        // 128 s apart. Rounding can therefore move it by up to 64 s either way, which the 120 s
        // margin absorbs.
        Assert.InRange(firstLaunch, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 120, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 120);
        Assert.DoesNotContain(api.Tracker.Events, e => e.EventName == "day_one_retention");
        var awake = Assert.Single(api.Tracker.Events, e => e.Category == "app" && e.EventName == Tracker.Event.AWAKE.Description());
        Assert.Equal("1", awake.Extra["awake_count"]);
        var auth = Assert.Single(api.Tracker.Events, e => e.Category == "push" && e.EventName == Tracker.Event.NOTIFICATION_AUTH_STATUS.Description());
        Assert.Equal("authorized", auth.Label);
        var load = Assert.Single(api.Tracker.Events, e => e.Category == "splash" && e.EventName == Tracker.Event.LOAD.Description());
        Assert.Equal("finished", load.Label);
        // The expected text must be built by the same rule as the event's: two decimals, ties to
        // even, and a point as separator on any machine. For example 0.125 gives "0.12".
        Assert.Equal(Math.Round(splash.MainLoadedAfter!.Value, 2, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture), load.Extra["duration"]);
        Assert.True(UDIDManager.IsReady());
        Assert.Contains("device identity ready (device …", log.ToString(), StringComparison.Ordinal);

        // The A/B set-up started by the splash's creation ends on the loop too.
        api.PumpUntil(() => ABManager.Fetched);
        Assert.Equal("3", URLHelper.CommonParams()["ab_paol"]);
    }

    [Fact]
    public void ALaunchADayAfterTheFirst_SendsDayOneRetentionOncePerChannel_AndLaterLaunchesNothing()
    {
        var first = Launch();
        // Waiting for Finished as well makes sure the first start-up has ended before its stored
        // time is changed and another launch begins.
        api.PumpUntil(() => first.MainLoadedAfter is not null && Finished());
        // A day and a bit: the stored time is a 32-bit float, good to about a minute.
        var firstLaunch = PlayerPrefs.Store.GetFloat(SplashPresenter.AF_LAUNCHER_TIME, -1f);
        // The shift is 200 s more than the 86,400 s of a day. Rounding the stored time and then
        // the result costs at most 64 s each, so more than a day still lies between the launches.
        PlayerPrefs.Store.SetFloat(SplashPresenter.AF_LAUNCHER_TIME, firstLaunch - 86_600f);

        // These launches run in the same process on the same store, so the count goes on from 1 to
        // 2 and then 3.
        for (var launch = 2; launch <= 3; launch++)
        {
            var splash = Launch();
            api.PumpUntil(() => splash.MainLoadedAfter is not null);
            Assert.Equal(launch, PlayerPrefs.Store.GetInt(StartupHandler.SPLASH_AWAKE_COUNT));
        }

        // The list covers all three launches, so exactly one entry per channel shows that the
        // first and third sent none.
        var retention = api.Tracker.Events.Where(e => e.EventName == "day_one_retention").Select(e => e.Category).ToList();
        Assert.Equal(["af", "facebook", "firebase"], retention);
        // Repeating the same float calculation allows an exact comparison, and shows that later
        // launches leave the first launch time alone.
        Assert.Equal(firstLaunch - 86_600f, PlayerPrefs.Store.GetFloat(SplashPresenter.AF_LAUNCHER_TIME, -1f));
    }

    /// <summary>
    /// The first row is a quick start-up: main loads at 0.3 s and the splash remains until 1.5 s.
    /// In the second, main loads at 4.0 s, past the minimum, and the splash goes at once.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1.5)]
    [InlineData(4.0, 4.0)]
    public void TheSplash_StaysAtLeastOneAndAHalfSeconds_AndNoLongerThanTheStartUp(double startUpSeconds, double expectedUnload)
    {
        // The server takes this long to answer: the road waits for it on the game's clock.
        var up = false;
        App.NetworkReady = async () =>
        {
            // The field is read again at each check, so the wait uses the value Launch has stored
            // by then.
            await App.Loop.WaitUntil(() => App.Loop.Time.RealtimeSinceStartup - splashBegin >= startUpSeconds);
            up = true;
        };
        var splash = Launch();
        // Only these steps move the clock up to the gate. The pump after them waits for the server
        // without adding game time, which is why main must load within three frames of the gate
        // opening.
        Assert.True(api.Foundation.Host.StepUntil(() => up, 10_000, Frame));
        api.PumpUntil(() => splash.MainLoadedAfter is not null);

        Assert.InRange(splash.MainLoadedAfter!.Value, startUpSeconds, startUpSeconds + (3 * Frame));
        Assert.True(App.Scenes.IsLoaded(SceneHelper.SceneEnum.Main));
        // Both scenes are loaded together only while the minimum time is still running.
        Assert.Equal(startUpSeconds < 1.5, App.Scenes.IsLoaded(SceneHelper.SceneEnum.Splash));

        Assert.True(api.Foundation.Host.StepUntil(() => !App.Scenes.IsLoaded(SceneHelper.SceneEnum.Splash), 1000, Frame));
        Assert.InRange(splash.UnloadedAfter!.Value, expectedUnload, expectedUnload + (3 * Frame));
        Assert.Equal(SplashPresenter.Phase.Done, splash.CurrentPhase);
    }

    [Fact]
    public void NoServerAtTheFirstLaunch_ShowsTheFailure_AndOkRetriesEverythingOnceTheServerIsBack()
    {
        var connects = ConnectToNothingFirst();
        var splash = Launch();
        api.PumpUntil(() => splash.StartupHandler.ErrorDialog is not null);

        var dialog = splash.StartupHandler.ErrorDialog!;
        Assert.False(string.IsNullOrWhiteSpace(dialog.MessageText));
        Assert.Equal("Try again", dialog.OkText);
        Assert.Equal("Quit", dialog.CancelText);
        Assert.False(UDIDManager.IsReady());
        Assert.False(App.Scenes.IsLoaded(SceneHelper.SceneEnum.Main));

        // The retry asks NetworkReady again, and its second call configures the real server.
        dialog.OkButton.Click();
        api.PumpUntil(() => splash.MainLoadedAfter is not null);
        Assert.Equal(2, connects());
        Assert.Equal(2, splash.StartupHandler.RoadRuns);
        Assert.True(UDIDManager.IsReady());
        // The first run failed before the launch event; the second run sent it.
        Assert.Single(api.Tracker.Events, e => e.EventName == Tracker.Event.AWAKE.Description());
        Assert.False(App.IsQuitting);
    }

    [Fact]
    public void NoServerAtTheFirstLaunch_AndTheOtherAnswer_QuitsWithExitCodeZero()
    {
        ConnectToNothingFirst();
        // Null means that no quit was requested, which a plain int could not tell from exit code
        // 0.
        int? quitWith = null;
        App.QuitRequested += code => quitWith = code;
        var splash = Launch();
        api.PumpUntil(() => splash.StartupHandler.ErrorDialog is not null);

        splash.StartupHandler.ErrorDialog!.CancelButton.Click();
        api.PumpUntil(() => splash.CurrentPhase == SplashPresenter.Phase.Quit);

        Assert.Equal(0, quitWith);
        Assert.True(App.IsQuitting);
        Assert.Equal(0, App.ExitCode);
        // Quitting must complete this task as well, or code awaiting the end of the start-up would
        // wait for ever.
        Assert.True(App.StartupFinished.IsCompleted);
        Assert.False(App.Scenes.IsLoaded(SceneHelper.SceneEnum.Main));
    }

    [Fact]
    public void GoingToTheBackgroundTwice_CountsTwo_AndOnlyRealReturnsAreAnnounced()
    {
        var splash = Launch();
        api.PumpUntil(() => splash.MainLoadedAfter is not null);
        var presenter = AppStatusPresenter.Instance!;
        // The observers are added after main has loaded, so the list holds only what the two
        // rounds below post.
        var posted = new List<string>();
        NotificationCenter.DefaultCenter.AddObserver(posted, NotificationCenter.Name.ApplicationDidEnterForeground, () => posted.Add("foreground"));
        NotificationCenter.DefaultCenter.AddObserver(this, NotificationCenter.Name.ApplicationDidEnterBackground, () => posted.Add("background"));
        Assert.True(presenter.IsForegroundState);

        for (var i = 0; i < 2; i++)
        {
            App.Loop.SetAppPaused(true);
            // A frame runs after each change, so that the presenter has handled it before its
            // state is read.
            api.Foundation.Host.Step(Frame);
            Assert.False(presenter.IsForegroundState);
            App.Loop.SetAppPaused(false);
            api.Foundation.Host.Step(Frame);
        }

        Assert.Equal(2, presenter.EnterBackgroundCount);
        Assert.True(presenter.IsForegroundState);
        Assert.Equal(["background", "foreground", "background", "foreground"], posted);
        var lifeCycle = api.Tracker.Events.Where(e => e.EventName == Tracker.Event.LIFE_CYCLE.Description()).Select(e => e.Label).ToList();
        // The tracker has one label more than the observers saw: the leading return_foreground,
        // sent before the first pause.
        Assert.Equal(["return_foreground", "enter_background", "return_foreground", "enter_background", "return_foreground"], lifeCycle);
        // The time correction compares this count to discard a measurement that spans a move to
        // the background, so it must agree with the presenter's.
        Assert.Equal(2, TimeCorrectionManager.EnterBackgroundCount());
    }

    /// <summary>
    /// Start of the latest splash on the loop's real-time clock, written by Launch.
    /// </summary>
    private double splashBegin;

    private SplashPresenter Launch()
    {
        // The task is dropped because the scene is looked up straight away: Show must have created
        // it before its first wait.
        _ = App.Loop.Run(() => App.Scenes.Show(SceneHelper.SceneEnum.Splash));
        var splash = App.Loop.Scenes.GetSceneByName("Splash")!.FindComponent<SplashPresenter>()!;
        splashBegin = splash.StartupHandler.StartUpBeginTime;
        api.Foundation.Host.Step(Frame);
        return splash;
    }

    private bool Finished() => App.StartupFinished.IsCompleted;

    /// <summary>The first connection goes to a port where nothing listens; the next ones to the server.</summary>
    private Func<int> ConnectToNothingFirst()
    {
        var calls = 0;
        var nothing = LoopbackApi.NothingListening();
        // Every run of the road calls this, so the count equals the number of connection attempts.
        // Only the first gets the dead address; the signature values come from the server's own
        // options so that it accepts the requests.
        App.NetworkReady = () =>
        {
            calls++;
            URLHelper.Configure(new NetworkSettings
            {
                ApiHost = calls == 1 ? nothing : api.Server.ApiHost,
                SignatureSecret = api.Server.Options.Signature.Secret,
                DefaultJmo = api.Server.Options.Signature.Jmo,
            });
            return Task.CompletedTask;
        };
        // The function reads the captured counter when called, so a test can take it before
        // launching and ask later.
        return () => calls;
    }

}
