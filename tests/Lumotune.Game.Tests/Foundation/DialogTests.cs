/*
 * Runs the dialogs on a headless host with the game's real templates, covering drawing order,
 * input, results and clean-up. A typical test shows a dialog, takes its result task before sending
 * any input, then taps, clicks or presses a key and steps the loop so the result can arrive.
 * Completed then reads the task without blocking. The drawing order comes from the manager's
 * BaseSort counter, which starts at 100 for each test because the foundation is rebuilt.
 */
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Tests.Foundation;

public sealed class DialogTests : IDisposable
{
    private readonly HeadlessFoundation foundation = new("en-us");

    /// <summary>
    /// HeadlessFoundation destroys the localization singleton, so the texts must be loaded before a
    /// dialog is shown; "en-us" yields the English labels expected below.
    /// </summary>
    public DialogTests() => LocalizationManager.Instance!.LoadLocalizedText();

    public void Dispose() => foundation.Dispose();

    [Fact]
    public void TwoDialogs_GetOrders100And101_TheSecondDrawnAndTappedAbove()
    {
        var loading = LoadingDialog.CreateAndShow();
        var message = GeneralInformationDialog.CreateAndShow().Message("second");

        Assert.Equal(100, loading.Canvas.SortingOrder);
        Assert.Equal(101, message.Canvas.SortingOrder);
        Assert.Same(message, foundation.Dialogs.TopDialog);
        Assert.Equal([loading, message], foundation.Dialogs.ShowingDialogs);

        // The centre of the screen is the loading dialog's panel, but the top dialog's backdrop takes the finger.
        foundation.Host.Step();
        var hit = UiEventSystem.For(foundation.Host.Loop).Raycast(new(540, 960));
        Assert.NotNull(hit);
        // The object hit is the backdrop, a direct child of the dialog's root, hence the
        // comparison with its parent.
        Assert.Same(message.SceneObject, hit!.SceneObject.Parent);
    }

    [Fact]
    public void AtTheLimit_TheOrderWrapsTo100()
    {
        // The dialog shown at the limit still uses the limit's own order, 32680; the wrap to 100
        // applies to the next one.
        foundation.Dialogs.BaseSort = DialogManager.SORTING_ORDER_LIMIT;

        var dialog = LoadingDialog.CreateAndShow();

        Assert.Equal(32680, dialog.Canvas.SortingOrder);
        Assert.Equal(100, foundation.Dialogs.BaseSort);
    }

    [Fact]
    public void MessageOnly_ShowsOneOkButton_NoTitle_NoCancel_AndOkYieldsOk()
    {
        var dialog = GeneralInformationDialog.CreateAndShow().Message("Disk full");
        var result = dialog.WaitForDialogResult();

        Assert.False(dialog.IsTitleShown);
        Assert.False(dialog.IsCancelShown);
        Assert.Equal("OK", dialog.OkText);
        // With Cancel hidden, OK sits in the middle of the 1080 wide screen, at x = 540, give or
        // take one unit.
        Assert.Equal(540f, dialog.OkButton.Transform.Rect.X + (dialog.OkButton.Transform.Rect.Width / 2), 1f);

        var okCentre = dialog.OkButton.Transform.Rect;
        foundation.Host.Tap(okCentre.X + (okCentre.Width / 2), okCentre.Y + (okCentre.Height / 2));
        // The tap is only input; the stepped frames let the click complete the task, destroy the
        // object and clear the list.
        foundation.Host.StepFrames(2);

        Assert.Equal(DialogResult.OK, Completed(result));
        Assert.True(dialog.SceneObject.IsDestroyed);
        Assert.Empty(foundation.Dialogs.ShowingDialogs);
    }

    [Fact]
    public void TitleAndCancel_AreShownOnRequest_AndCancelYieldsCancel()
    {
        // The arguments of I18N.Text are table keys: "tips" resolves to "Notice" and "retry" to
        // "Retry". Asking for a title and a cancel text is what makes those parts visible.
        var dialog = GeneralInformationDialog.CreateAndShow()
            .Title(I18N.Text("tips"))
            .Message(I18N.Text("loading_fail_retry"))
            .Ok(I18N.Text("retry"))
            .Cancel(I18N.Text("cancel"));
        var result = dialog.WaitForDialogResult();

        Assert.True(dialog.IsTitleShown);
        Assert.True(dialog.IsCancelShown);
        Assert.Equal("Notice", dialog.TitleText);
        Assert.Equal("Retry", dialog.OkText);
        Assert.Equal("Cancel", dialog.CancelText);

        var cancel = dialog.CancelButton.Transform.Rect;
        foundation.Host.Tap(cancel.X + (cancel.Width / 2), cancel.Y + (cancel.Height / 2));
        foundation.Host.StepFrames(2);

        Assert.Equal(DialogResult.Cancel, Completed(result));
    }

    [Fact]
    public void NullTexts_KeepTheTemplateTexts()
    {
        // Null means "leave as it is", not "clear": the template's labels remain, and the message
        // stays empty because the template has none.
        var dialog = GeneralInformationDialog.CreateAndShow().Title(null).Message(null).Ok(null).Cancel(null);

        Assert.Equal("Notice", dialog.TitleText);
        Assert.Equal("OK", dialog.OkText);
        Assert.Equal("Cancel", dialog.CancelText);
        Assert.Equal(string.Empty, dialog.MessageText);
    }

    [Fact]
    public void TheTopDialog_BlocksTapsOnTheOneBelow()
    {
        var below = GeneralInformationDialog.CreateAndShow().Message("below");
        var belowResult = below.WaitForDialogResult();
        // Read before the loading dialog opens, so the tap is aimed exactly at the covered OK
        // button.
        var ok = below.OkButton.Transform.Rect;
        using var loading = LoadingDialog.CreateAndShow();

        foundation.Host.Tap(ok.X + (ok.Width / 2), ok.Y + (ok.Height / 2));
        foundation.Host.StepFrames(2);

        Assert.False(belowResult.IsCompleted);
        // Zero ignored clicks shows that the tap never reached the lower button, rather than
        // reaching it and being swallowed by its repeat guard.
        Assert.Equal(0, below.OkButton.IgnoredClicks);
    }

    [Fact]
    public void DismissTwice_ChangesNothing_AndALoadingScopeEndsWithUsing()
    {
        var loading = LoadingDialog.CreateAndShow();
        using (loading)
        {
            Assert.Same(loading, foundation.Dialogs.FindDialogOfType<LoadingDialog>());
        }

        Assert.True(loading.Dismissed);
        Assert.Null(foundation.Dialogs.FindDialogOfType<LoadingDialog>());
        loading.Dismiss();
        // One dialog moved the counter from 100 to 101. Dismissing does not give the order back,
        // and the second Dismiss does not change it.
        Assert.Equal(101, foundation.Dialogs.BaseSort);
    }

    [Fact]
    public void DestroyingTheObjectFromOutside_EndsPendingWaitsWithUnknown()
    {
        var dialog = GeneralInformationDialog.CreateAndShow().Message("x");
        var result = dialog.WaitForDialogResult();

        // Skips Dismiss altogether; a pending wait must still complete, with Unknown, or its
        // caller would hang.
        dialog.SceneObject.Destroy();
        foundation.Host.StepFrames(2);

        Assert.Equal(DialogResult.Unknown, Completed(result));
        Assert.Empty(foundation.Dialogs.ShowingDialogs);
    }

    [Fact]
    public async Task ACancelledWait_EndsWithACancellation_AndTheDialogStays()
    {
        var dialog = GeneralInformationDialog.CreateAndShow();
        using var cancel = new CancellationTokenSource();
        // The token belongs to this wait only: cancelling it ends the task but neither dismisses
        // the dialog nor removes it from the list.
        var wait = dialog.WaitForDialogResult(cancel.Token);

        cancel.Cancel();
        foundation.Host.Step();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => wait);
        Assert.False(dialog.Dismissed);
        Assert.Contains(dialog, foundation.Dialogs.ShowingDialogs);
    }

    [Fact]
    public void ADoubleTapOnOk_EndsTheDialogOnce()
    {
        var dialog = GeneralInformationDialog.CreateAndShow().Cancel("no");
        var result = dialog.WaitForDialogResult();
        Assert.Equal(1.0, dialog.OkButton.GuardSeconds);
        Assert.Equal(1.0, dialog.CancelButton.GuardSeconds);

        // The first click is accepted and settles the result. The second OK click falls within the
        // one second guard, and the click on Cancel must not replace the answer: the first one
        // wins.
        Assert.True(dialog.OkButton.Click());
        dialog.OkButton.Click();
        dialog.CancelButton.Click();
        foundation.Host.StepFrames(2);

        Assert.Equal(DialogResult.OK, Completed(result));
    }

    [Fact]
    public void EnterAndEscape_AnswerTheTopDialogOnly()
    {
        var below = GeneralInformationDialog.CreateAndShow().Message("below");
        var belowResult = below.WaitForDialogResult();
        var top = GeneralInformationDialog.CreateAndShow().Message("top");
        var topResult = top.WaitForDialogResult();
        // Only the lower dialog gets a cancel button, so it alone could answer Escape. The press
        // must stop at the top dialog, which has no cancel, and not fall through.
        below.Cancel("no");

        // Re-enabling puts the lower dialog after the top one in the update order: the press must still answer one.
        below.Enabled = false;
        below.Enabled = true;

        foundation.Host.PressKey(Lumotune.Engine.Input.Key.Escape);
        Assert.False(topResult.IsCompleted);

        foundation.Host.PressKey(Lumotune.Engine.Input.Key.Enter);
        foundation.Host.Step();
        Assert.Equal(DialogResult.OK, Completed(topResult));
        Assert.False(belowResult.IsCompleted);

        // Enter has closed the top dialog, so the same key now reaches the lower one.
        foundation.Host.PressKey(Lumotune.Engine.Input.Key.Escape);
        foundation.Host.Step();
        Assert.Equal(DialogResult.Cancel, Completed(belowResult));
    }

    [Fact]
    public void TheLoadingIndicator_Turns()
    {
        var loading = LoadingDialog.CreateAndShow();
        var leads = new HashSet<int>();
        // Sixty frames are enough for the indicator to move on several times; collecting distinct
        // lead dots in a set proves movement without tying the test to an exact speed.
        for (var i = 0; i < 60; i++)
        {
            foundation.Host.Step();
            leads.Add(loading.Indicator.LeadDot);
        }

        Assert.True(leads.Count >= 6, $"lead dots seen: {leads.Count}");
        Assert.Equal("Loading", loading.SceneObject.Find("Content/Panel/Label")!.GetComponent<TextRenderer>()!.Text);
    }

    [Fact]
    public void DialogsAreDrawnAboveEverything()
    {
        var scene = foundation.Host.Loop.Scenes.CreateScene("Main");
        var game = scene.CreateObject("GameCanvas");
        // Below 100, where dialog orders begin.
        game.AddComponent<Canvas>().SortingOrder = 50;
        var panel = new Lumotune.Engine.Core.SceneObject("Panel", game);
        panel.Transform.Size = new(1080, 1920);
        panel.Transform.LocalPosition = new(540, 960, 0);
        panel.AddComponent<RectRenderer>().Color = new Color(1, 2, 3);
        GeneralInformationDialog.CreateAndShow().Message("top");

        foundation.Host.Step();

        var frame = foundation.Host.Renderer.LastFrame.ToArray();
        // The frame lists draw commands in drawing order, so a higher index is painted later and
        // on top. The odd tint picks out the game panel; full width and alpha 0x8C pick out the
        // backdrop. FindIndex gives -1 when nothing matches, and the assertion fails in either
        // case.
        var gameIndex = Array.FindIndex(frame, c => c.Kind == DrawKind.Rect && c.Tint == new Color(1, 2, 3));
        var backdropIndex = Array.FindIndex(frame, c => c.Kind == DrawKind.Rect && c.Dest.Width == 1080 && c.Tint.A == 0x8C);
        Assert.True(gameIndex >= 0 && backdropIndex > gameIndex, $"game {gameIndex}, backdrop {backdropIndex}");
    }

    [Fact]
    public void BeforeTheTextsAreLoaded_TheButtonsShowTheTemplatesOwnLabels()
    {
        // Removes the texts the constructor loaded, so a dialog reporting a broken language table
        // can still be labelled.
        LocalizationManager.DestroyImmediate();

        var dialog = GeneralInformationDialog.CreateAndShow().Message("The language table is broken").Cancel(null);

        Assert.Equal("OK", dialog.OkText);
        Assert.Equal("Cancel", dialog.CancelText);
    }

    [Fact]
    public void AMissingTemplate_RaisesItsErrorToTheCaller()
    {
        // UnknownDialog has no template under its type name. The failed attempt must leave no
        // trace: nothing is listed and the order counter is still 100.
        Assert.Throws<KeyNotFoundException>(() => foundation.Dialogs.ShowDialog<UnknownDialog>());
        Assert.Empty(foundation.Dialogs.ShowingDialogs);
        Assert.Equal(100, foundation.Dialogs.BaseSort);
    }

    /// <summary>
    /// The second value is a fragment of the expected message, so each case must fail for its own
    /// reason and not merely fail.
    /// </summary>
    [Theory]
    [InlineData("{", "does not parse")]
    [InlineData("{\"occupiedSortingOrder\": 0}", "takes no drawing order")]
    [InlineData("{\"nodes\": [{\"name\": \"a\", \"kind\": \"laser\"}]}", "unknown kind")]
    [InlineData("{\"backdrop\": \"black\"}", "not a #RRGGBBAA colour")]
    [InlineData("{\"nodes\": [{\"name\": \"\"}]}", "no usable name")]
    public void ABrokenTemplate_IsRejectedWithItsName(string json, string expected)
    {
        var error = Assert.Throws<DialogTemplateException>(() => DialogTemplate.Parse("SomeDialog", json));
        Assert.Contains("SomeDialog", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>The result of a task that must have finished during the stepped frames.</summary>
    private static T Completed<T>(Task<T> task)
    {
        // GetResult on an unfinished task would block the very thread that steps the loop, so the
        // status is checked first and a failure reports it.
        Assert.True(task.IsCompletedSuccessfully, $"the task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }

    private sealed class UnknownDialog : BaseDialog
    {
    }
}
