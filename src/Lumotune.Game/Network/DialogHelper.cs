using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Network;

/// <summary>The standard busy mask and error dialog of the retry loops.</summary>
public static class DialogHelper
{
    /// <summary>Asks through the standard error dialog; "yes" exactly when the player chose Retry.</summary>
    public static Func<ErrorInfo, Task<bool>> ErrorDialogRetryFactory(CancellationToken cancellationToken = default) =>
        async error =>
        {
            var dialog = GeneralInformationDialog.CreateAndShow()
                .Message(ErrorMessage(error))
                .Ok(I18N.Text("retry"))
                .Cancel(I18N.Text("cancel"));
            var result = await dialog.WaitForDialogResult(cancellationToken);
            return result == DialogResult.OK;
        };

    /// <summary>Shows the busy dialog; releasing the handle closes it.</summary>
    public static IDisposable CreateLoadingDialogScope() => LoadingDialog.CreateAndShow();

    public static Task<Maybe<T>> ManualRetryWithDefaultDialogs<T>(Func<Task<Response<T>>> requestFactory, CancellationToken cancellationToken = default) =>
        ExceptionHelper.ManualRetry(requestFactory, CreateLoadingDialogScope, ErrorDialogRetryFactory(cancellationToken));

    /// <summary>
    /// A refusal of the server shows its own message (written for the player, in the request's language) and
    /// its code; any other error with a code shows the code, and a transport failure its exception.
    /// </summary>
    public static string ErrorMessage(ErrorInfo error)
    {
        var retryText = I18N.Text("loading_fail_retry");
        if (error.ErrorCode is { } code)
        {
            var codeLine = "code:" + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return string.IsNullOrWhiteSpace(error.ErrorMsg) ? retryText + "\n" + codeLine : error.ErrorMsg + "\n" + codeLine;
        }

        return error.BaseException is { } exception ? retryText + "\nexception:" + exception : retryText;
    }
}
