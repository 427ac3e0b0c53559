using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Game.Foundation.Dialogs;

/// <summary>
/// The standard message box: a message, an OK button, and on request a title and a Cancel button.
/// The setters return the dialog so calls chain.
/// </summary>
public sealed class GeneralInformationDialog : InformatoryDialog
{
    private Button ok = null!;
    private Button cancel = null!;
    private TextRenderer okText = null!;
    private TextRenderer cancelText = null!;
    private TextRenderer titleText = null!;
    private TextRenderer messageText = null!;
    private Vector3 okAlonePosition;
    private Vector3 okPairedPosition;

    public static GeneralInformationDialog CreateAndShow() =>
        (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<GeneralInformationDialog>();

    public string TitleText => titleText.Text;

    public string MessageText => messageText.Text;

    public string OkText => okText.Text;

    public string CancelText => cancelText.Text;

    public bool IsTitleShown => titleText.SceneObject.ActiveSelf;

    public bool IsCancelShown => cancel.SceneObject.ActiveSelf;

    public Button OkButton => ok;

    public Button CancelButton => cancel;

    public GeneralInformationDialog Title(string? title)
    {
        if (title != null)
        {
            titleText.Text = title;
        }

        titleText.SceneObject.SetActive(true);
        return this;
    }

    public GeneralInformationDialog Message(string? message)
    {
        if (message != null)
        {
            messageText.Text = message;
        }

        return this;
    }

    public GeneralInformationDialog Ok(string? message)
    {
        if (message != null)
        {
            okText.Text = message;
        }

        return this;
    }

    public GeneralInformationDialog Cancel(string? message)
    {
        if (message != null)
        {
            cancelText.Text = message;
        }

        cancel.SceneObject.SetActive(true);
        ok.Transform.LocalPosition = okPairedPosition;
        return this;
    }

    protected override void OnCreated()
    {
        ok = Part<Button>("Panel/Ok");
        cancel = Part<Button>("Panel/Cancel");
        okText = Part<TextRenderer>("Panel/Ok/Label");
        cancelText = Part<TextRenderer>("Panel/Cancel/Label");
        titleText = Part<TextRenderer>("Panel/Title");
        messageText = Part<TextRenderer>("Panel/Message");
        okPairedPosition = ok.Transform.LocalPosition;
        okAlonePosition = okPairedPosition with { X = 0 };
        ok.Clicked += Okay;
        cancel.Clicked += Cancel;
    }

    /// <summary>Title and Cancel start hidden; the lone OK button sits in the middle.</summary>
    protected override void OnShow()
    {
        cancel.SceneObject.SetActive(false);
        titleText.SceneObject.SetActive(false);
        ok.Transform.LocalPosition = okAlonePosition;
    }

    /// <summary>On the desktop the top dialog also answers Enter (OK) and Escape (Cancel, when shown).</summary>
    protected override void Update()
    {
        var loop = SceneObject.Loop;
        var manager = DialogManager.Instance;
        if (loop == null || manager == null || !ReferenceEquals(manager.TopDialog, this) || manager.KeyAnsweredFrame == loop.Time.FrameCount)
        {
            return;
        }

        var enter = loop.Input.WasKeyPressed(Key.Enter);
        var escape = loop.Input.WasKeyPressed(Key.Escape);
        if ((!enter && !escape) || UiEventSystem.For(loop).IsModalAbove(SceneObject))
        {
            // Something modal above the dialogs (a full-screen ad) reads its own keys.
            return;
        }

        // One key press answers one dialog, even when the next one becomes the top in the same frame.
        if (enter)
        {
            manager.KeyAnsweredFrame = loop.Time.FrameCount;
            ok.Click();
        }
        else if (escape && cancel.SceneObject.ActiveSelf)
        {
            manager.KeyAnsweredFrame = loop.Time.FrameCount;
            cancel.Click();
        }
    }

    protected override void OnDestroy()
    {
        ok.Clicked -= Okay;
        cancel.Clicked -= Cancel;
        base.OnDestroy();
    }
}
