/*
 * Runs requests through ManualRetry, Once and the default dialogs against a loopback server that
 * is told to fail, and checks what the user sees and how many requests go out. Each test starts
 * the loop with api.Run, pumps frames until a dialog appears or the task ends, and then reads the
 * dialog, the result and api.SentPaths. Two layers of retry are at work: the client sends a
 * failing request three times by itself, and only then does the outer loop ask the user.
 */
using System.Text.Json;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Server.Faults;

namespace Lumotune.Game.Tests.Network;

public sealed class RetryLoopTests : IDisposable
{
    private const string RetryText = "Loading failed. Please try again.";

    private readonly LoopbackApi api = LoopbackApi.Start();

    public void Dispose() => api.Dispose();

    private DialogManager Dialogs => api.Foundation.Dialogs;

    [Fact]
    public void DefaultDialogs_MaskEachRequestAndThePause_AndAskWithTheExceptionAfterTheClientsOwnRetries()
    {
        // Three failures use up the client's own three sends, so the first request after Retry is
        // the fourth and succeeds.
        api.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.TIME_SYNC);

        var task = api.Run(() => DialogHelper.ManualRetryWithDefaultDialogs(
            NetworkHelper.SimpleGetResponseAsyncFactory<Dictionary<string, long>>(URLHelper.TIME_SYNC)));
        // No frame has been pumped yet, so the busy dialog must already be up when Run returns.
        Assert.NotNull(Dialogs.FindDialogOfType<LoadingDialog>());
        api.PumpUntil(() => Dialogs.FindDialogOfType<GeneralInformationDialog>() != null);

        var dialog = Dialogs.FindDialogOfType<GeneralInformationDialog>()!;
        Assert.Null(Dialogs.FindDialogOfType<LoadingDialog>());
        Assert.StartsWith(RetryText + "\nexception:" + typeof(WebRequestException).FullName + ": HTTP 500", dialog.MessageText, StringComparison.Ordinal);
        Assert.Equal(("Retry", "Cancel"), (dialog.OkText, dialog.CancelText));
        Assert.True(dialog.IsCancelShown);
        Assert.False(dialog.IsTitleShown);
        Assert.Equal(3, api.SentPaths.Count);

        Assert.True(dialog.OkButton.Click());
        // Within a few updates the dialog's wait ends and the one-second pause begins under the busy dialog.
        api.PumpUntil(() => Dialogs.FindDialogOfType<LoadingDialog>() != null);
        // Half a second lies inside the one-second pause: the busy dialog stays and the count is
        // still 3. The next step brings the total to 1.1 seconds, which ends the pause and lets
        // the fourth request go.
        api.Foundation.Host.StepSeconds(0.5);
        Assert.NotNull(Dialogs.FindDialogOfType<LoadingDialog>());
        Assert.Equal(3, api.SentPaths.Count);

        api.Foundation.Host.StepSeconds(0.6);
        var result = api.Pump(task);

        Assert.True(result.HasValue);
        Assert.True(((Maybe<Dictionary<string, long>>.Value)result).Val["timestamp"] > 0);
        Assert.Equal(4, api.SentPaths.Count);
        Assert.Empty(Dialogs.ShowingDialogs);
    }

    [Fact]
    public void AServerRefusal_ShowsItsMessageAndCode_AndRetryingAfterTheResyncSucceeds()
    {
        // Registration comes before the clock is moved, so that only the config request carries
        // the wrong time.
        api.Register();
        // Puts the local clock 30 minutes (1,800,000 ms) ahead, which the server refuses with code
        // 8. The retry succeeds without this clock being set back, so the correction has to come
        // from the resync.
        TimeCorrectionManager.LocalClock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (30 * 60 * 1000);

        var task = api.Run(() => ExceptionHelper.ManualRetry(
            NetworkHelper.SimpleGetResponseAsyncFactory<JsonElement?>(URLHelper.APP_CONFIG), null, DialogHelper.ErrorDialogRetryFactory()));
        api.PumpUntil(() => Dialogs.FindDialogOfType<GeneralInformationDialog>() != null);

        var dialog = Dialogs.FindDialogOfType<GeneralInformationDialog>()!;
        Assert.Equal("Your device clock is off. It is being corrected; please try again.\ncode:8", dialog.MessageText);
        Assert.True(dialog.OkButton.Click());
        // Frames of zero length let the dialog's wait finish without using up the pause; the 1.1
        // seconds after them then carry the loop past it.
        api.Foundation.Host.StepFrames(5, 0f);
        api.Foundation.Host.StepSeconds(1.1);
        var result = api.Pump(task);

        Assert.True(result.HasValue);
        Assert.Empty(Dialogs.ShowingDialogs);
    }

    [Fact]
    public void ChoosingCancel_YieldsEmpty()
    {
        api.Server.Faults.FailNext(3, FaultKind.ResetConnection, URLHelper.TIME_SYNC);

        var task = api.Run(() => DialogHelper.ManualRetryWithDefaultDialogs(
            NetworkHelper.SimpleGetResponseAsyncFactory<Dictionary<string, long>>(URLHelper.TIME_SYNC)));
        api.PumpUntil(() => Dialogs.FindDialogOfType<GeneralInformationDialog>() != null);
        Dialogs.FindDialogOfType<GeneralInformationDialog>()!.CancelButton.Click();

        // Cancel ends the loop with Empty rather than an exception, and the count of 3 shows that
        // no further request followed.
        Assert.Equal(Maybe<Dictionary<string, long>>.Empty, api.Pump(task));
        Assert.Equal(3, api.SentPaths.Count);
    }

    [Fact]
    public void Once_NeverAsks_AFailureIsEmptyAfterOneRequest()
    {
        api.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.TIME_SYNC);
        var shown = 0;

        // The factory's counter shows that one mask covers the whole attempt: it is created once
        // although the client sends three times beneath it.
        var task = api.Run(() => ExceptionHelper.Once(
            NetworkHelper.SimpleGetResponseAsyncFactory<Dictionary<string, long>>(URLHelper.TIME_SYNC),
            () => { shown++; return new NoMask(); }));
        var result = api.Pump(task);

        Assert.False(result.HasValue);
        Assert.Equal(1, shown);
        Assert.Equal(3, api.SentPaths.Count);
        Assert.Empty(Dialogs.ShowingDialogs);
    }

    [Fact]
    public void ACancelledRequest_IsEmptyWithoutAsking()
    {
        using var cancel = new CancellationTokenSource();
        // The token is cancelled before the run starts, so the outcome is a cancellation and not a
        // failure worth asking about. The asking callback would answer true, so a wrong call would
        // show in the counter.
        cancel.Cancel();
        var asked = 0;

        var result = api.Pump(api.Run(() => ExceptionHelper.ManualRetry(
            NetworkHelper.SimpleGetResponseAsyncFactory<Dictionary<string, long>>(URLHelper.TIME_SYNC, null, cancel.Token),
            null,
            _ => { asked++; return Task.FromResult(true); })));

        Assert.False(result.HasValue);
        Assert.Equal(0, asked);
        Assert.Empty(api.Tracker.Events);
    }

    [Fact]
    public void CancellingTheDialogsWait_EndsTheLoopWithThatError()
    {
        api.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.TIME_SYNC);
        using var cancel = new CancellationTokenSource();

        var task = api.Run(() => DialogHelper.ManualRetryWithDefaultDialogs(
            NetworkHelper.SimpleGetResponseAsyncFactory<Dictionary<string, long>>(URLHelper.TIME_SYNC), cancel.Token));
        api.PumpUntil(() => Dialogs.FindDialogOfType<GeneralInformationDialog>() != null);
        cancel.Cancel();
        // The cast picks the overload for a plain Task, which leaves the outcome to be read from
        // the task itself below.
        api.Pump((Task)task);

        // A cancelled wait may leave the task either cancelled or faulted with the cancellation
        // inside; both count as ending with that error.
        Assert.True(task.IsCanceled || task.Exception?.InnerException is OperationCanceledException);
    }

    [Fact]
    public void AnErrorOfTheRequestFactoryItself_EndsTheLoopWithIt()
    {
        // The factory throws before it returns any task, and the callback would agree to a retry,
        // yet the loop ends. The type argument is spelled out because a lambda that only throws
        // gives nothing to infer it from.
        var task = api.Run(() => ExceptionHelper.ManualRetry<int>(
            () => throw new InvalidDataException("factory broke"), null, _ => Task.FromResult(true)));

        Assert.IsType<InvalidDataException>(task.Exception!.InnerException);
    }

    private sealed class NoMask : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
