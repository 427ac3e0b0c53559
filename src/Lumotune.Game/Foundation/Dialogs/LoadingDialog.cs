namespace Lumotune.Game.Foundation.Dialogs;

/// <summary>The modal busy indicator held while a request runs; dispose it when the work ends.</summary>
public sealed class LoadingDialog : BaseDialog
{
    public static LoadingDialog CreateAndShow() =>
        (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<LoadingDialog>();

    public BusyIndicator Indicator => Part<BusyIndicator>("Panel/Spinner");
}
