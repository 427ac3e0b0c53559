using Lumotune.Engine.Tasks;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Platform.Push;

/// <summary>
/// The platform side of push, named as on the phone: it talks to the messaging service (the game's server), to
/// the desktop's notification centre, and stands in for the native helper that reports the open-URL of the
/// notification that launched the game (here the command line's). Nothing happens without a
/// <see cref="PushPlatform"/> in the loop's services (the messaging service is then "not available").
/// </summary>
public sealed class AndroidPushManager : Singleton<AndroidPushManager>
{
    /// <summary>How a click on a shown notification is referred to in its click record.</summary>
    public const string NOTIFICATION_REFER = "notification";

    public const int MAX_EMPTY_DEVICE_ID_ATTEMPTS = 10;
    public const int MAX_TOKEN_FAILURES = 3;
    public const int MAX_POST_RETRIES = 5;
    public const int MAX_TOKEN_RENEWALS = 3;

    private readonly CancellationTokenSource stop = new();
    private PushPlatform? platform;
    private bool started;
    private bool launchUrlTaken;

    /// <summary>The first push message delivered right after start (the one that launched the app); none on the desktop, whose launch message comes by the command line.</summary>
    public PushMessage? LastMessageReceived { get; private set; }

    /// <summary>The open-URL the platform last reported (a clicked notification, or the launching one).</summary>
    public string? LastOnNewIntentOpenURL { get; private set; }

    /// <summary>Real time (seconds) when the message listener was registered; −1 before.</summary>
    public double RegisterFirebaseListenersTime { get; private set; } = -1;

    /// <summary>Receives (openURL, refer) of every notification click.</summary>
    public Action<string?, string>? OnClickNotificationAction { get; set; }

    /// <summary>This install's push token once the messaging service gave it.</summary>
    public string? Token { get; private set; }

    /// <summary>Set once the token was handed to the server's fire-and-forget POST.</summary>
    public bool TokenReported { get; private set; }

    /// <summary>How often a refused token was replaced in this run.</summary>
    public int TokenRenewals { get; private set; }

    /// <summary>The long poll, once running.</summary>
    public PushMessageListener? Listener { get; private set; }

    /// <summary>Completes when the token report and then the long poll have ended (at the app's end, or on giving up).</summary>
    public Task Running { get; private set; } = Task.CompletedTask;

    /// <summary>The open-URL of the notification that launched the game; null when it was launched otherwise.</summary>
    public string? GetLaunchPushClickOpenUrl() =>
        FindPlatform()?.LaunchOpenUrl is { } url && OpenUrlManager.IsLocalUrl(url) ? url : null;

    /// <summary>As <see cref="GetLaunchPushClickOpenUrl"/>, the first time only.</summary>
    public string? GetLaunchPushClickOpenUrlOnlyOnce()
    {
        if (launchUrlTaken)
        {
            return null;
        }

        launchUrlTaken = true;
        return GetLaunchPushClickOpenUrl();
    }

    /// <summary>Registers the listeners and starts the token report, after which the long poll runs.</summary>
    public Task Init()
    {
        if (started)
        {
            return Running;
        }

        started = true;
        var app = GameApp.Current;
        platform = FindPlatform();
        if (platform is null)
        {
            app.Log.Debug(nameof(AndroidPushManager), "no messaging service; push is off");
            return Running;
        }

        RegisterFirebaseListenersTime = app.Loop.Time.RealtimeSinceStartup;
        // The native helper reports the launching notification's link as soon as its listener is registered.
        if (GetLaunchPushClickOpenUrl() is { } launchUrl)
        {
            OnOpenURL(launchUrl);
        }

        app.Log.Debug(nameof(AndroidPushManager), "push messages appear in " + platform.Notifications.Description);
        // Started in the loop's own context, so its awaits resume on the loop whoever called (a test's context too).
        var push = platform;
        Running = app.Loop.Run(() => RunAsync(push, stop.Token));
        return Running;
    }

    /// <summary>The native helper's report of an opened link.</summary>
    internal void OnOpenURL(string? openUrl)
    {
        if (!string.IsNullOrEmpty(openUrl))
        {
            LastOnNewIntentOpenURL = openUrl;
        }
    }

    /// <summary>A notification was opened: its link becomes the pending one, the click is recorded, the link performed.</summary>
    internal void OnNotificationClicked(PushMessage message)
    {
        OnOpenURL(message.OpenUrl);
        OnClickNotificationAction?.Invoke(message.OpenUrl, NOTIFICATION_REFER);
        PushManager.Instance?.OnReceiveNotificationResponseInternal(false);
    }

    protected override void OnDestroy()
    {
        stop.Cancel();
        stop.Dispose();
    }

    private static PushPlatform? FindPlatform() =>
        GameApp.TryCurrent?.Loop.Services.TryGet<PushPlatform>(out var found) == true ? found : null;

    private async Task RunAsync(PushPlatform push, CancellationToken cancellation)
    {
        try
        {
            // A refused token (the server's data was reset) is replaced by a new one, a few times per run.
            for (var renewal = 0; renewal <= MAX_TOKEN_RENEWALS; renewal++)
            {
                if (await FetchTokenAsync(push.Messaging, cancellation) is not { } token)
                {
                    return;
                }

                Token = token;
                await ReportTokenAsync(token, cancellation);
                var loop = GameApp.Current.Loop;
                Listener = new PushMessageListener(push.Messaging, token, push.PollWaitSeconds, message => Show(push, loop, message), PlayerPrefs.Store);
                await Listener.RunAsync(cancellation);
                if (!Listener.TokenRefused)
                {
                    return;
                }

                TokenRenewals++;
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The app ends.
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    /// <summary>Waits for the device id (3 s × attempts, 10 attempts), then asks for the token (8 s × failures, 3 failures).</summary>
    private static async Task<string?> FetchTokenAsync(IPushMessaging messaging, CancellationToken cancellation)
    {
        var emptyAttempts = 0;
        var failures = 0;
        while (true)
        {
            if (string.IsNullOrEmpty(UDIDManager.UDID()))
            {
                emptyAttempts++;
                if (emptyAttempts >= MAX_EMPTY_DEVICE_ID_ATTEMPTS)
                {
                    GameApp.Current.Log.Debug(nameof(AndroidPushManager), "no device id; the push token is not asked for");
                    return null;
                }

                await Frames.Delay(3000 * emptyAttempts, ignoreTimeScale: true, cancellation);
                continue;
            }

            try
            {
                return await messaging.GetTokenAsync(cancellation);
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancellation.IsCancellationRequested)
            {
                failures++;
                if (failures >= MAX_TOKEN_FAILURES)
                {
                    GameApp.Current.Log.Debug(nameof(AndroidPushManager), "the push token could not be had: " + e.Message);
                    return null;
                }

                await Frames.Delay(8000 * failures, ignoreTimeScale: true, cancellation);
            }
        }
    }

    /// <summary>Posts {"token", "enabled": true} through the fire-and-forget POST; a start that throws is retried (2 s + 10 s × retries, 5 times).</summary>
    private async Task ReportTokenAsync(string token, CancellationToken cancellation)
    {
        for (var retry = 0; ; retry++)
        {
            try
            {
                NetworkHelper.EasyPost(URLHelper.PUSH_TOKEN, new Dictionary<string, object?> { ["token"] = token, ["enabled"] = true },
                    () => GameApp.TryCurrent?.Log.Debug(nameof(AndroidPushManager), "push token reported"),
                    error => GameApp.TryCurrent?.Log.Debug(nameof(AndroidPushManager), "push token report failed: " + error.Message));
                TokenReported = true;
                return;
            }
            catch (Exception e) when (retry < MAX_POST_RETRIES)
            {
                ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
                await Frames.Delay(2000 + (10000 * retry), ignoreTimeScale: true, cancellation);
            }
        }
    }

    private void Show(PushPlatform push, Engine.Core.EngineLoop loop, PushMessage message)
    {
        var shown = push.Notifications.ShowAsync(message, clicked => loop.Context.Post(_ => OnNotificationClicked(clicked), null), stop.Token);
        shown.ContinueWith(t => loop.Context.Post(_ => ExceptionHelper.Handle(t.Exception?.InnerException), null),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
