using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Foundation.Dialogs;

public enum DialogResult
{
    Unknown = 0,
    OK = 1,
    Cancel = 2,
    Close = 3,
}

/// <summary>
/// A pop-up made from a template: shown above everything, stacked by drawing order, destroyed when
/// dismissed and never reused. Releasing it as a handle dismisses it, so a busy dialog can be a
/// <c>using</c> scope.
/// </summary>
public abstract class BaseDialog : Component, IDisposable
{
    private bool dismissed;

    /// <summary>The dialog's own drawing layer; its order is given when the dialog is shown.</summary>
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>How many drawing-order steps the dialog takes (from its template; 1 unless set there).</summary>
    public int OccupiedSortingOrder { get; internal set; } = 1;

    public bool Dismissed => dismissed;

    public void Show() => OnShow();

    public void Dismiss()
    {
        if (dismissed)
        {
            return;
        }

        DialogManager.Instance?.ReturnDialog(this);
        OnHide();
        dismissed = true;
    }

    public virtual void Dispose() => Dismiss();

    /// <summary>
    /// Completes at the first frame update at which the dialog is dismissed or its object no longer
    /// exists. A cancelled token ends the wait with a cancellation error and leaves the dialog shown.
    /// </summary>
    public Task WaitForDismiss(CancellationToken cancellationToken = default)
    {
        var loop = SceneObject.Loop;
        if (dismissed || SceneObject.IsDestroyed || loop == null)
        {
            return cancellationToken.IsCancellationRequested ? Task.FromCanceled(cancellationToken) : Task.CompletedTask;
        }

        return loop.WaitUntil(() => dismissed || SceneObject.IsDestroyed, cancellationToken);
    }

    protected virtual void OnShow()
    {
    }

    /// <summary>Destroys the dialog's object.</summary>
    protected virtual void OnHide()
    {
        if (!SceneObject.IsDestroyed)
        {
            SceneObject.Destroy();
        }
    }

    /// <summary>A dialog destroyed from outside (its scene unloaded) is no longer showing.</summary>
    protected override void OnDestroy()
    {
        if (!dismissed)
        {
            DialogManager.Instance?.ReturnDialog(this);
        }
    }

    /// <summary>The component of a named part of the template ("Panel/Ok"); missing parts are a template error.</summary>
    protected T Part<T>(string path)
        where T : class =>
        SceneObject.Find("Content/" + path)?.GetComponent<T>()
        ?? throw new DialogTemplateException($"Dialog \"{GetType().Name}\" has no {typeof(T).Name} at \"{path}\" in its template.");

    protected SceneObject PartObject(string path) =>
        SceneObject.Find("Content/" + path)
        ?? throw new DialogTemplateException($"Dialog \"{GetType().Name}\" has no part \"{path}\" in its template.");
}

/// <summary>A dialog that ends with a result a caller can wait for.</summary>
public abstract class InformatoryDialog : BaseDialog
{
    public DialogResult DialogResult { get; private set; } = DialogResult.Unknown;

    public void Okay() => Finish(DialogResult.OK);

    public void Cancel() => Finish(DialogResult.Cancel);

    public void Close() => Finish(DialogResult.Close);

    /// <summary>The result once dismissed: <see cref="DialogResult.Unknown"/> when it ended otherwise than by its buttons.</summary>
    public async Task<DialogResult> WaitForDialogResult(CancellationToken cancellationToken = default)
    {
        await WaitForDismiss(cancellationToken).ConfigureAwait(true);
        return DialogResult;
    }

    private void Finish(DialogResult result)
    {
        if (Dismissed)
        {
            return;
        }

        DialogResult = result;
        Dismiss();
    }
}
