/*
 * Drives the settings and feedback dialogs through their buttons and toggles and checks what they
 * store or send. LoopbackApi supplies both the headless client and a server; the constructor
 * registers the player and adds the services the dialogs use, with links collected in opened and
 * not sent to a browser. Feedback tests pump until the dialogs react to the server's answer, then
 * read the server's database through StoredFeedback. Settings tests assert straight after a
 * toggle, because a change must not wait for the dialog to close.
 */
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;
using Microsoft.Data.Sqlite;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The settings and feedback dialogs on the headless host, posting to the real server on loopback.</summary>
public sealed class SettingsAndFeedbackTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();
    private readonly List<string> opened = [];

    public SettingsAndFeedbackTests()
    {
        api.Register();
        api.App.Loop.Services.Add(new MainRoomServices
        {
            Settings = new CatalogueSettings(),
            DataFolder = Path.GetTempPath(),
            OpenUrl = opened.Add,
        });
    }

    public void Dispose() => api.Dispose();

    private DialogManager Dialogs => DialogManager.Instance!;

    [Fact]
    public void The_switches_start_at_the_stored_settings_and_write_each_change_at_once()
    {
        // Set here so that the expected three switches do not depend on the default for vibration.
        SettingManager.Instance.IsVibrationOpen.Value = true;
        var dialog = SettingsDialog.CreateAndShow();
        Assert.Equal((true, true, true), (dialog.SeToggle.IsOn, dialog.MusicToggle.IsOn, dialog.VibrateToggle.IsOn));
        dialog.MusicToggle.IsOn = false;
        Assert.False(SettingManager.Instance.IsMusicOpen.Value);
        dialog.SeToggle.IsOn = false;
        Assert.False(SettingManager.Instance.IsSoundEffectOpen.Value);
        Assert.False(dialog.PlaySettingsButton.Interactable); // no store for the play settings here

        dialog.PrivacyButton.Click();
        dialog.TermButton.Click();
        Assert.Equal([URLHelper.POLICY, URLHelper.TERMS], opened);
        dialog.CloseButton.Click();
        Assert.True(dialog.Dismissed);
    }

    [Fact]
    public void The_usage_data_switch_turns_every_analytics_send_off_and_is_stored_at_once()
    {
        var dialog = SettingsDialog.CreateAndShow();
        Assert.True(dialog.UsageDataToggle.IsOn);
        dialog.UsageDataToggle.IsOn = false;
        Assert.False(Game.Analytics.UsagePrivacy.Sharing);
        // The fallback passed in is 1, so a 0 can come from a stored value alone.
        Assert.Equal(0, PlayerPrefs.Store.GetInt(Game.Analytics.UsagePrivacy.KEY, 1));
        // The same event is sent again below with the switch on and then does reach the queue,
        // which shows that it was the switch that held this one back.
        Tracker.Send(Tracker.Category.APP, Tracker.Event.SETTING, "closed");
        Assert.Empty(Game.Analytics.ServerLogManager.Instance.Queue);

        dialog.CloseButton.Click();
        var again = SettingsDialog.CreateAndShow();
        Assert.False(again.UsageDataToggle.IsOn);
        again.UsageDataToggle.IsOn = true;
        Tracker.Send(Tracker.Category.APP, Tracker.Event.SETTING, "closed");
        Assert.Single(Game.Analytics.ServerLogManager.Instance.Queue);
    }

    /// <summary>
    /// The limit lies between five characters, refused, and six, accepted. The five notes take 15
    /// bytes in UTF-8, so the last case fails if bytes are counted in place of characters.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    [InlineData("ab  cd", true)] // spaces count: the rule is on the text as typed
    [InlineData("♪♪♪♪♪", false)]
    public void The_submit_button_waits_for_more_than_five_characters(string text, bool enabled)
    {
        var dialog = FeedbackDialog.CreateAndShow();
        dialog.Description.Insert(text);
        // Checks the button's behaviour and its look separately, as one could change without the
        // other.
        Assert.Equal((enabled, enabled), (dialog.SubmitButton.Interactable, dialog.SubmitShowsEnabled));
    }

    [Fact]
    public void Leaving_with_a_message_asks_first_cancel_keeps_it_and_anything_else_leaves()
    {
        var dialog = FeedbackDialog.CreateAndShow();
        var result = dialog.WaitForDialogResult();
        // Six characters, just enough to count as a message worth asking about; the next test uses
        // five and gets no question.
        dialog.Description.Insert("six ch");
        dialog.CloseButton.Click();
        var ask = Assert.IsType<GeneralInformationDialog>(Dialogs.TopDialog);
        Assert.Equal(I18N.Text("leave_feedback_dialog_hint"), ask.MessageText);
        Assert.Equal(I18N.Text("cancel"), ask.CancelText);
        ask.CancelButton.Click();
        // Gives the cancelled question two frames to hand its result back, so a wrongly closing
        // dialog would show by now.
        api.Foundation.Host.StepFrames(2);
        Assert.False(dialog.Dismissed);
        Assert.Equal("six ch", dialog.Description.Text);

        // Waits out the button's guard against double clicks, without which the second click on
        // the same button would be ignored. At 60 frames a second, 70 frames are about 1.17
        // seconds.
        api.Foundation.Host.StepFrames(70);
        dialog.CloseButton.Click();
        var second = (GeneralInformationDialog)Dialogs.TopDialog!;
        Assert.NotSame(ask, second);
        second.OkButton.Click();
        api.Foundation.Host.StepFrames(4);
        Assert.True(result.IsCompleted);
        Assert.Equal(DialogResult.Close, dialog.DialogResult);
    }

    [Fact]
    public void A_short_message_leaves_at_once()
    {
        var dialog = FeedbackDialog.CreateAndShow();
        // The wait starts before the click, so the result is caught even though the dialog closes
        // at once.
        var result = dialog.WaitForDialogResult();
        dialog.Description.Insert("12345");
        dialog.CloseButton.Click();
        api.Foundation.Host.StepFrames(2);
        Assert.True(result.IsCompleted);
        Assert.Equal(DialogResult.Close, dialog.DialogResult);
        Assert.DoesNotContain(Dialogs.ShowingDialogs, d => d is GeneralInformationDialog);
    }

    [Fact]
    public void Sent_feedback_closes_both_dialogs_and_an_empty_email_sends_only_the_content()
    {
        var settings = SettingsDialog.CreateAndShow();
        settings.FeedbackButton.Click();
        var feedback = Assert.IsType<FeedbackDialog>(Dialogs.TopDialog);
        feedback.Description.Insert("the menu music is lovely");
        feedback.SubmitButton.Click();
        // The settings dialog closes after the feedback dialog has ended with OK, so waiting for
        // it covers the post and both closings.
        api.PumpUntil(() => settings.Dismissed);
        Assert.True(feedback.Dismissed);
        Assert.Equal(DialogResult.OK, feedback.DialogResult);
        // An email left empty must arrive as NULL and not as an empty text.
        Assert.Equal([("the menu music is lovely", (string?)null)], StoredFeedback());
    }

    [Fact]
    public void A_failed_post_the_player_declines_to_retry_keeps_the_dialog_and_its_text()
    {
        // The fault is tied to the feedback path, so other requests still succeed. The failures
        // must be used up by the first submit, since the second one below is expected to get
        // through.
        api.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.SEND_FEEDBACK_API);
        var feedback = FeedbackDialog.CreateAndShow();
        feedback.Description.Insert("it crashed twice");
        feedback.Email.Insert("me@example.com");
        feedback.SubmitButton.Click();
        api.PumpUntil(() => Dialogs.TopDialog is GeneralInformationDialog);
        ((GeneralInformationDialog)Dialogs.TopDialog!).CancelButton.Click();
        // With the question gone, the feedback dialog must be on top again with its text, ready
        // for another try.
        api.PumpUntil(() => Dialogs.TopDialog is FeedbackDialog);
        Assert.False(feedback.Dismissed);
        Assert.Equal("it crashed twice", feedback.Description.Text);
        Assert.Empty(StoredFeedback());

        // Lets the submit button's guard against double clicks run out before it is pressed again.
        api.Foundation.Host.StepFrames(70);
        feedback.SubmitButton.Click();
        api.PumpUntil(() => feedback.Dismissed);
        Assert.Equal([("it crashed twice", (string?)"me@example.com")], StoredFeedback());
    }

    /// <summary>
    /// Reads the server's database file directly, so the result does not depend on the client or on
    /// a server endpoint. Rows come in id order, the order in which they were inserted.
    /// </summary>
    private List<(string Content, string? Email)> StoredFeedback()
    {
        // Read-only mode keeps the check from changing the data. Without pooling, disposing the
        // connection closes the file, so no idle connection holds it when the server's files are
        // removed.
        using var connection = new SqliteConnection($"Data Source={api.Server.Options.Database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT content, email FROM feedback ORDER BY id";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string?)>();
        while (reader.Read())
        {
            // GetString throws on a NULL column, so a missing email is tested for first and
            // returned as null.
            rows.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
        }

        return rows;
    }
}
