/*
 * Shows one server alert as a dialog whose layout parts are looked up by path and whose content
 * comes from an AlertModel. CreateAndShow opens the dialog and hands the alert to Init, which
 * relies on OnCreated having already resolved the texts, groups and button slots. Init picks the
 * plain or the banner layout, starts the banner download without waiting for it, and then wires
 * the buttons. The download reports back through ShowPicture or ShowPictureError, and is dropped
 * if the dialog was destroyed meanwhile. Each PromptDialogButton holds the click handler of its
 * slot, so that refilling or destroying the dialog can detach it.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Net;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Startup.Prompts;

/// <summary>
/// A server alert: a title, a text or a banner picture with a shorter text, up to two buttons that
/// close the dialog, open a link, or quit the game, and a close button unless the alert is forced.
/// </summary>
public sealed class PromptDialog : InformatoryDialog
{
    /// <summary>The largest banner picture accepted (bytes); a bigger answer is a download error.</summary>
    public const long MaxPictureBytes = 8L * 1024 * 1024;

    private readonly List<PromptDialogButton> buttons = [];
    private readonly List<TextRenderer> extraTexts = [];
    private TextRenderer titleText = null!;
    private TextRenderer longDescription = null!;
    private TextRenderer shortDescription = null!;
    private SceneObject normalGroup = null!;
    private SceneObject bannerGroup = null!;
    private SceneObject loading = null!;
    private SpriteRenderer picture = null!;
    private Button close = null!;
    /// <summary>
    /// Size of the layout's picture object, read before any picture is shown; ShowPicture
    /// overwrites that object's size, so the limit has to be kept here.
    /// </summary>
    private Vector2 pictureBox;
    private Vector3 firstButtonPosition;

    public string TitleText => titleText.Text;

    public string LongDescriptionText => longDescription.Text;

    public string ShortDescriptionText => shortDescription.Text;

    public bool IsCloseShown => close.SceneObject.ActiveSelf;

    public bool IsNormalLayoutShown => normalGroup.ActiveSelf;

    public bool IsBannerLayoutShown => bannerGroup.ActiveSelf;

    public bool IsLoadingShown => loading.ActiveSelf;

    public Texture? Picture => picture.Texture;

    public Vector2 PictureSize => picture.Transform.Size;

    public IReadOnlyList<PromptDialogButton> Buttons => buttons;

    public IReadOnlyList<TextRenderer> ExtraTexts => extraTexts;

    /// <summary>The banner download (tests wait on it).</summary>
    public Task PictureDownload { get; private set; } = Task.CompletedTask;

    /// <summary>Opens the dialog for <paramref name="alert"/>; the handler of <see cref="PromptManager.OnShowLocalPromptDialog"/>.</summary>
    public static PromptDialog CreateAndShow(AlertModel alert)
    {
        var dialog = (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<PromptDialog>();
        dialog.Init(alert);
        return dialog;
    }

    /// <summary>The handler's form for the event (sender, alert).</summary>
    public static void CreateAndShow(object? sender, AlertModel alert) => CreateAndShow(alert);

    /// <summary>
    /// Fills the resolved parts from the alert. A style other than Normal or WithBannerImage hides
    /// both groups and sets no body text, while the title, buttons and extra texts are still
    /// applied.
    /// </summary>
    public void Init(AlertModel alert)
    {
        ArgumentNullException.ThrowIfNull(alert);
        titleText.Text = alert.Title ?? string.Empty;
        normalGroup.SetActive(alert.CurrentAlertStyle == AlertModel.AlertStyle.Normal);
        bannerGroup.SetActive(alert.CurrentAlertStyle == AlertModel.AlertStyle.WithBannerImage);
        close.SceneObject.SetActive(!alert.Force);
        switch (alert.CurrentAlertStyle)
        {
            case AlertModel.AlertStyle.Normal:
                longDescription.Text = Body(alert);
                break;
            case AlertModel.AlertStyle.WithBannerImage:
                shortDescription.Text = Body(alert);
                // Zero scale keeps the empty picture invisible while loading; only ShowPicture
                // sets it back to one, so after a failed download it stays hidden.
                picture.Transform.LocalScale = Vector3.Zero;
                loading.SetActive(true);
                // Not awaited, so the buttons below are set up while the download is pending. A
                // missing address is passed on as empty text.
                PictureDownload = GetImage(alert.ImageUrl ?? string.Empty, ShowPicture, ShowPictureError);
                break;
        }

        SetButtons(alert.ButtonItems ?? []);
        if (alert.Params is { Count: > 0 } texts)
        {
            // Stops at the shorter of the two lists: surplus texts are ignored, and surplus slots
            // keep the text they already had.
            for (var i = 0; i < extraTexts.Count && i < texts.Count; i++)
            {
                extraTexts[i].Text = texts[i];
            }
        }
    }

    protected override void OnCreated()
    {
        titleText = Part<TextRenderer>("Panel/Title");
        close = Part<Button>("Panel/Close");
        normalGroup = PartObject("Panel/Normal");
        bannerGroup = PartObject("Panel/Banner");
        longDescription = Part<TextRenderer>("Panel/Normal/Description");
        shortDescription = Part<TextRenderer>("Panel/Banner/ShortDescription");
        loading = PartObject("Panel/Banner/Loading");
        var pictureObject = PartObject("Panel/Banner/Picture");
        pictureBox = pictureObject.Transform.Size;
        picture = pictureObject.AddComponent<SpriteRenderer>();
        picture.SortingOrder = Part<TextRenderer>("Panel/Banner/ShortDescription").SortingOrder;
        // Slots are numbered from 0 and the search ends at the first missing number, so a layout
        // with Button0 and Button2 but no Button1 yields one slot.
        for (var i = 0; SceneObject.Find("Content/Panel/Button" + i) is { } button; i++)
        {
            buttons.Add(new PromptDialogButton(button.GetComponent<Button>()!, button.GetComponent<RectRenderer>(), Part<TextRenderer>($"Panel/Button{i}/Label")));
        }

        for (var i = 0; SceneObject.Find("Content/Panel/Extra" + i) is { } extra; i++)
        {
            extraTexts.Add(extra.GetComponent<TextRenderer>()!);
        }

        // Taken before SetButtons can move a button, since a lone button is placed relative to
        // this spot.
        firstButtonPosition = buttons.Count > 0 ? buttons[0].Button.Transform.LocalPosition : Vector3.Zero;
        close.Clicked += Close;
    }

    protected override void OnDestroy()
    {
        close.Clicked -= Close;
        foreach (var button in buttons)
        {
            button.Clear();
        }

        base.OnDestroy();
    }

    /// <summary>
    /// With parameters, the content is a localization key whose text receives them; without any, or
    /// with an empty list, the content itself is shown.
    /// </summary>
    private static string Body(AlertModel alert) =>
        alert.ContentParams is { Count: > 0 } args
            ? I18N.TextWithArgs(alert.Content ?? string.Empty, [.. args])
            : alert.Content ?? string.Empty;

    /// <summary>
    /// Item i always goes to slot i, and items beyond the last slot are dropped. All slots are
    /// detached and hidden first, so nothing from an earlier alert stays clickable.
    /// </summary>
    private void SetButtons(IReadOnlyList<AlertModel.ButtonItem> items)
    {
        foreach (var button in buttons)
        {
            button.Clear();
            button.Button.SceneObject.SetActive(false);
        }

        var shown = 0;
        for (var i = 0; i < items.Count && i < buttons.Count; i++)
        {
            var item = items[i];
            // The type arrives as a number from the server, so it can lie outside the enum; such
            // an item gets no action and its slot stays hidden.
            Action? action = item.CurrentButtonType switch
            {
                AlertModel.AlertButtonType.Normal => () =>
                {
                    item.ClickAction?.Invoke();
                    Close();
                },
                AlertModel.AlertButtonType.OpenURL => () => OpenUrl(item),
                AlertModel.AlertButtonType.CloseApp => () => GameApp.Current.Quit(0),
                _ => null,
            };
            if (action is null)
            {
                continue;
            }

            buttons[i].Set(item.Name ?? string.Empty, action);
            shown++;
        }

        // A lone button sits in the middle of the panel.
        if (shown == 1 && buttons.FirstOrDefault(b => b.Button.SceneObject.ActiveSelf) is { } only)
        {
            // The lone button may be in a later slot when an earlier item was skipped; using the
            // first slot's Y and Z puts it on the same spot in either case.
            only.Button.Transform.LocalPosition = firstButtonPosition with { X = 0 };
        }
    }

    /// <summary>
    /// The in-app link wins when both are given. It closes the dialog only if it carries
    /// need_close=true, whereas a web link leaves the dialog open; with neither, the click does
    /// nothing.
    /// </summary>
    private void OpenUrl(AlertModel.ButtonItem item)
    {
        if (!string.IsNullOrEmpty(item.LocalOpenUrlStr))
        {
            if (QueryValue(item.LocalOpenUrlStr, "need_close") == "true")
            {
                Close();
            }

            PromptManager.Instance?.RequestLocalUrl(item.LocalOpenUrlStr);
        }
        else if (!string.IsNullOrEmpty(item.OpenUrlStr))
        {
            BaseUtilities.OpenURL(item.OpenUrlStr);
        }
    }

    /// <summary>
    /// Returns the first matching parameter, unescaped: for "x?id=5&amp;need_close=true",
    /// need_close gives "true". A name without "=" gives empty text, and an absent name or a link
    /// without "?" gives null.
    /// </summary>
    private static string? QueryValue(string link, string name)
    {
        var query = link.IndexOf('?', StringComparison.Ordinal) is var q and >= 0 ? link[(q + 1)..] : string.Empty;
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // The limit of two keeps further equals signs in the value: "a=b=c" gives "b=c".
            var pair = part.Split('=', 2);
            if (Uri.UnescapeDataString(pair[0]) == name)
            {
                return pair.Length > 1 ? Uri.UnescapeDataString(pair[1]) : string.Empty;
            }
        }

        return null;
    }

    private void ShowPicture(Texture texture)
    {
        picture.Texture = texture;
        picture.Transform.LocalScale = Vector3.One;

        // The picture's own size, shrunk to the banner box when it is larger, so the panel keeps its shape.
        var scale = MathF.Min(1f, MathF.Min(pictureBox.X / texture.Width, pictureBox.Y / texture.Height));
        // One factor for both sides keeps the proportions. An 800 by 200 picture in a 400 by 200
        // box gets min(1, 0.5, 1) = 0.5 and becomes 400 by 100; a 100 by 50 one stays as it is.
        picture.Transform.Size = new Vector2(texture.Width * scale, texture.Height * scale);
        loading.SetActive(false);
    }

    /// <summary>
    /// The message opens in a dialog of its own, so the alert itself stays open with its text and
    /// buttons usable.
    /// </summary>
    private void ShowPictureError(string message)
    {
        loading.SetActive(false);
        GeneralInformationDialog.CreateAndShow().Message(message);
    }

    /// <summary>
    /// Ends in one of the two callbacks unless the dialog is gone by then. An exception thrown by
    /// the success callback also reaches the catch and is reported as an error.
    /// </summary>
    private async Task GetImage(string url, Action<Texture> call, Action<string> onError)
    {
        try
        {
            var request = WebRequest.Get(url);
            request.MaxMemoryBytes = MaxPictureBytes;
            request.Timeout = TimeSpan.FromSeconds(15);
            var response = await request.SendAsync();
            // The player can close the dialog during the request; the callbacks would then touch
            // destroyed objects, so the answer is discarded before decoding.
            if (IsDestroyed || SceneObject.IsDestroyed)
            {
                return;
            }

            if (!response.IsSuccess)
            {
                onError(response.Error ?? "the picture could not be downloaded");
                return;
            }

            if (!ImageDecoder.TryDecode(response.Data, out var texture) || texture is null)
            {
                onError("texture is null");
                return;
            }

            call(texture);
        }
        catch (Exception e)
        {
            // A failure can also arrive after the dialog was closed, and then no error is shown.
            if (!IsDestroyed && !SceneObject.IsDestroyed)
            {
                onError(e.Message);
            }
        }
    }
}

/// <summary>One button of the prompt's layout: its button, picture and caption.</summary>
public sealed class PromptDialogButton(Button button, RectRenderer? picture, TextRenderer caption)
{
    /// <summary>
    /// The handler currently attached to the button, or null; it is kept because unsubscribing
    /// needs the same delegate.
    /// </summary>
    private Action? action;

    public Button Button { get; } = button;

    public RectRenderer? Picture { get; } = picture;

    public TextRenderer Caption { get; } = caption;

    public bool IsShown => Button.SceneObject.ActiveSelf;

    /// <summary>
    /// Detaches the previous handler before attaching the new one, so a slot set twice runs only
    /// the latest action per click.
    /// </summary>
    internal void Set(string name, Action onClick)
    {
        Clear();
        Caption.Text = name;
        action = onClick;
        Button.Clicked += action;
        Button.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Can be called repeatedly or on a slot never set. It leaves caption and visibility alone;
    /// hiding the button is up to SetButtons.
    /// </summary>
    internal void Clear()
    {
        if (action is not null)
        {
            Button.Clicked -= action;
            action = null;
        }
    }
}
