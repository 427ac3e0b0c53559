using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Startup;

/// <summary>
/// Tells the player that the data kept on this machine (the embedded server's database) was damaged,
/// kept aside and started afresh: their unlocks and records seem gone, and they should know why.
/// </summary>
public static class LocalDataResetNotice
{
    public const string MessageKey = "local_data_reset";

    /// <summary>Shows the notice on the running loop's dialog layer; completes when the player closes it.</summary>
    public static async Task ShowAsync(CancellationToken cancellationToken = default) =>
        await GeneralInformationDialog.CreateAndShow()
            .Message(I18N.Text(MessageKey))
            .Ok(I18N.Text("ok"))
            .WaitForDialogResult(cancellationToken);
}
