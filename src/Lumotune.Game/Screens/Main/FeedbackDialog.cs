/*
 * Lets the player write feedback and posts it, closing only when the server answered or the player
 * agrees to leave. OnCreated builds the controls, and every edit of the message runs UpdateSubmit,
 * which decides whether OnSubmit can be reached. The close button and the close key share OnClose.
 * Both handlers wait on the token of one cancellation source, which OnDestroy cancels, so neither
 * goes on to touch a dialog that is gone.
 */
using System.Numerics;
using System.Text.Json;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Network;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// A message (more than five characters) and an optional e-mail address, posted to the server. Leaving
/// with a message typed asks first; a failed post keeps the dialog and its text.
/// </summary>
public sealed class FeedbackDialog : InformatoryDialog, IKeyClosable
{
    /// <summary>
    /// The bound itself is too short: five units fail and six pass. Three emoji of two UTF-16 units
    /// each make six, so they pass as well.
    /// </summary>
    public const int MIN_FEEDBACK_LENGTH = 5;

    /// <summary>
    /// Made in OnCreated and owned by this dialog; the submit and close handlers rely on it being
    /// set.
    /// </summary>
    private CancellationTokenSource? life;
    private Texture enabledSprite = null!;
    private Texture disabledSprite = null!;
    private SpriteRenderer submitButtonSprite = null!;
    /// <summary>
    /// True while the leave question is open, so that a second press of the button or key does not
    /// stack another one.
    /// </summary>
    private bool asking;

    public TextField Description { get; private set; } = null!;

    public TextField Email { get; private set; } = null!;

    public Button SubmitButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public bool SubmitShowsEnabled => submitButtonSprite.Texture == enabledSprite;

    public static FeedbackDialog CreateAndShow() =>
        (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<FeedbackDialog>();

    /// <summary>More than <see cref="MIN_FEEDBACK_LENGTH"/> UTF-16 units.</summary>
    public static bool IsValid(string? message) => (message?.Length ?? 0) > MIN_FEEDBACK_LENGTH;

    /// <summary>Posts the feedback (the busy dialog while it runs, the error dialog with retry on failure); true when the server took it.</summary>
    public static async Task<bool> PostFeedback(string content, string? email, CancellationToken token)
    {
        var body = new Dictionary<string, object?> { ["content"] = content };
        // The key is left out for a null or empty address, so the server gets no blank one. The
        // address format is not checked here.
        if (!string.IsNullOrEmpty(email))
        {
            body["email"] = email;
        }

        // The same token goes to the request and to the retry dialogs, so one cancellation covers
        // both the post and the wait for the player's decision.
        var answer = await DialogHelper.ManualRetryWithDefaultDialogs(
            NetworkHelper.SimplePostResponseAsyncFactory<JsonElement?>(URLHelper.SEND_FEEDBACK_API, null, body, token, NetworkHelper.DEFAULT_POST_TIMEOUT, NetworkHelper.DEFAULT_RETRY_COUNT),
            token);
        // Only the presence of an answer counts; its content is not read.
        return answer.HasValue;
    }

    public void CloseByKey() => OnClose();

    protected override void OnCreated()
    {
        life = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var services = MainRoomServices.For(SceneObject.Loop!);
        var art = services.Art;
        var root = PartObject("Panel");
        root.Transform.Size = new Vector2(940, 1100);
        var panel = root.AddComponent<SpriteRenderer>();
        panel.Texture = art.SmallDialogPanel;
        panel.SortingOrder = 1;
        Ui.Text(root, "Title", new Vector2(0, -460), new Vector2(640, 90), 56, MainRoomArt.Ink, 3, services.BoldFont).Text = I18N.Text("feedback_title");
        CloseButton = Ui.Button(root, "Close", art.Close, new Vector2(394, -460), new Vector2(92, 92), 3);
        CloseButton.Clicked += OnClose;

        Ui.Image(root, "MessageBox", art.FieldTall, new Vector2(0, -160), new Vector2(840, 400), 2);
        Description = Field(root, "Message", new Vector2(0, -160), new Vector2(790, 360), "feedback_message_hint", multiLine: true);
        Description.CharacterLimit = 2000;
        Ui.Image(root, "EmailBox", art.Field, new Vector2(0, 130), new Vector2(840, 110), 2);
        Email = Field(root, "Email", new Vector2(0, 130), new Vector2(790, 90), "feedback_email_hint", multiLine: false);
        Email.CharacterLimit = 254;

        enabledSprite = art.ButtonGreen;
        disabledSprite = art.ButtonGrey;
        SubmitButton = Ui.Button(root, "Submit", disabledSprite, new Vector2(0, 360), new Vector2(560, 130), 2);
        submitButtonSprite = SubmitButton.GetComponent<SpriteRenderer>()!;
        var label = Ui.Text(SubmitButton.SceneObject, "Label", Vector2.Zero, new Vector2(520, 110), 46, Color.White, 3, services.BoldFont);
        Ui.SetFitted(label, I18N.Text("feedback_submit"), 46, SceneObject.Loop?.Host.Renderer);
        SubmitButton.Clicked += OnSubmit;
        Description.ValueChanged += _ => UpdateSubmit();
        // No edit has happened yet, so the button's first state is set by hand. This needs both
        // sprites, the button and its renderer assigned above.
        UpdateSubmit();
    }

    protected override void OnDestroy()
    {
        // Cancelling comes before disposing, because a disposed source can no longer be cancelled
        // and the waiting handlers would not be released.
        life?.Cancel();
        life?.Dispose();
        base.OnDestroy();
    }

    private TextField Field(SceneObject root, string name, Vector2 centre, Vector2 size, string hintKey, bool multiLine)
    {
        var text = Ui.Text(root, name, centre, size, 40, MainRoomArt.Ink, 3, null, HorizontalAlignment.Left, wrap: multiLine);
        if (multiLine)
        {
            text.VerticalAlignment = VerticalAlignment.Top;
        }

        var field = text.SceneObject.AddComponent<TextField>();
        field.MultiLine = multiLine;
        field.Placeholder = I18N.Text(hintKey);
        field.PlaceholderColor = MainRoomArt.MutedInk;
        field.TextColor = MainRoomArt.Ink;
        // The caret is looked up only after the TextField was added, and is styled only if found.
        // Order 4 puts it above the text, which is at 3.
        if (text.SceneObject.Find("Caret")?.GetComponent<RectRenderer>() is { } caret)
        {
            caret.SortingOrder = 4;
            caret.Color = new Color(0, 212, 255, 255);
        }

        return field;
    }

    private void UpdateSubmit()
    {
        // Interactable and texture are set from one result, so the button cannot look enabled
        // while refusing clicks.
        var valid = IsValid(Description.Text);
        SubmitButton.Interactable = valid;
        submitButtonSprite.Texture = valid ? enabledSprite : disabledSprite;
    }

    private async void OnSubmit()
    {
        try
        {
            // The texts are read at the moment of the click. A false result skips Okay, which
            // leaves the dialog open for another try.
            if (await PostFeedback(Description.Text, Email.Text, life!.Token))
            {
                Okay();
            }
        }
        catch (OperationCanceledException)
        {
            // The dialog went away while the post ran.
        }
    }

    private async void OnClose()
    {
        // A message too short to send is not worth a question, so the dialog closes at once, even
        // if an e-mail address was typed.
        if (!IsValid(Description.Text))
        {
            Close();
            return;
        }

        if (asking)
        {
            return;
        }

        asking = true;
        try
        {
            var confirm = GeneralInformationDialog.CreateAndShow()
                .Message(I18N.Text("leave_feedback_dialog_hint"))
                .Cancel(I18N.Text("cancel"));
            var answer = await confirm.WaitForDialogResult(life!.Token);
            // Only Cancel keeps the dialog; every other result of the question closes it.
            if (answer != DialogResult.Cancel)
            {
                Close();
            }
        }
        catch (OperationCanceledException)
        {
            // Gone while asking.
        }
        finally
        {
            // Reset on every way out, so that after a Cancel the next attempt to close asks again.
            asking = false;
        }
    }
}
