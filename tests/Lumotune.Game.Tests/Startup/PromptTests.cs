/*
 * Drives PromptManager and PromptDialog from a server alert to what the player sees and clicks.
 * Tests of when an alert appears store it with PutAlert and run Check, which returns the ids the
 * manager reported. Tests of the dialog skip the server's alert list: Alert parses JSON straight
 * into a model that CreateAndShow displays. The shown id and the alert's copy are kept in
 * PlayerPrefs, so NextLaunch decides whether something is shown again and AnotherInstall starts
 * without them.
 */
using System.Text.Json;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Startup.Prompts;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Storage;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Startup;

/// <summary>Server alerts and the prompt dialog against the real server on loopback.</summary>
public sealed class PromptTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();

    public PromptTests() => api.Register();

    public void Dispose() => api.Dispose();

    [Fact]
    public void ANonRepeatingAlert_IsShownOncePerInstall_AndItsStoredCopyIsClearedAfterwards()
    {
        PutAlert("notice-1", new { title = "News", content = "Hello", type = 0 });
        // The first check shows the alert and stores both its id and a full copy. The next launch
        // uses the id to keep quiet and empties the copy.
        Assert.Equal(["notice-1"], Check(api));
        Assert.Equal("notice-1", PlayerPrefs.Store.GetString(PromptManager.Keys.LATEST_ALERT_ID));
        Assert.Contains("\"News\"", PlayerPrefs.Store.GetString(PromptManager.Keys.LATEST_SERVER_ALERT_MODEL), StringComparison.Ordinal);

        using var next = api.NextLaunch();
        Assert.Empty(Check(next));
        Assert.Equal(string.Empty, PlayerPrefs.Store.GetString(PromptManager.Keys.LATEST_SERVER_ALERT_MODEL));

        // Another install sees it too: "once" is per install.
        using var other = api.AnotherInstall();
        other.Register();
        Assert.Equal(["notice-1"], Check(other));
    }

    [Fact]
    public void ARepeatingAlert_IsShownOnEveryLaunch()
    {
        // Differs from the alert above in is_repeat, which makes the second launch show it
        // although it was already seen.
        PutAlert("again", new { title = "Again", content = "x", is_repeat = true });
        Assert.Single(Check(api));
        using var next = api.NextLaunch();
        Assert.Single(Check(next));
    }

    /// <summary>
    /// The alert is the same in both cases except for its type: only the stored copy with type 1
    /// comes back when the server fails.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Offline_OnlyAStoredNeedRepeatAlertIsShownAgain(int type, bool shownOffline)
    {
        PutAlert("stop-1", new { title = "Stop", content = "Maintenance", type });
        Assert.Single(Check(api));

        using var next = api.NextLaunch();
        // Set after the first check, which needs the server to deliver and store the alert.
        next.Server.Faults.FailNext(3, Server.Faults.FaultKind.ServerError, "/common/prompt");
        Assert.Equal(shownOffline ? ["stop-1"] : [], Check(next));
    }

    [Fact]
    public void AForcedAlertWithOnlyAQuitButton_CanOnlyBeQuit()
    {
        // Starts at -1 so that the expected exit code 0 can't be mistaken for no quit at all.
        var quit = -1;
        api.App.QuitRequested += code => quit = code;
        var dialog = PromptDialog.CreateAndShow(Alert("""{"id": "f", "title": "Update", "content": "Please update", "force": true, "buttons": [{"type": 2, "name": "Quit"}]}"""));

        Assert.False(dialog.IsCloseShown);
        Assert.True(dialog.IsNormalLayoutShown);
        Assert.False(dialog.IsBannerLayoutShown);
        Assert.Equal("Please update", dialog.LongDescriptionText);
        // The layout has two button slots; with one button given, the second slot is hidden.
        Assert.Equal([true, false], dialog.Buttons.Select(b => b.IsShown));
        Assert.Equal("Quit", dialog.Buttons[0].Caption.Text);

        dialog.Buttons[0].Button.Click();
        Assert.Equal(0, quit);
        Assert.True(api.App.IsQuitting);
    }

    [Fact]
    public void ThreeButtonsForATwoButtonLayout_TheThirdIsIgnored_AndALocalLinkWithNeedCloseClosesFirst()
    {
        var links = new List<string>();
        PromptManager.Instance!.LocalUrlRequested += links.Add;
        var dialog = PromptDialog.CreateAndShow(Alert("""
            {"id": "b", "title": "Choose", "content": "hello_{0}", "content_params": ["x"], "params": ["v1.2", "extra", "ignored"],
             "buttons": [{"type": 1, "name": "Open", "local_open_url": "lumotune://stage?id=3&need_close=true"}, {"type": 0, "name": "Later"}, {"type": 2, "name": "Quit"}]}
            """));

        // Each list is cut to its two slots: "Quit" and "ignored" are dropped. The close button is
        // shown because the alert isn't forced.
        Assert.True(dialog.IsCloseShown);
        Assert.Equal(["Open", "Later"], dialog.Buttons.Select(b => b.Caption.Text));
        Assert.All(dialog.Buttons, b => Assert.True(b.IsShown));
        Assert.Equal(["v1.2", "extra"], dialog.ExtraTexts.Select(t => t.Text));

        dialog.Buttons[0].Button.Click();
        // need_close=true in the link dismisses the dialog, and the link is still passed on whole,
        // with that parameter in it.
        Assert.True(dialog.Dismissed);
        Assert.Equal(["lumotune://stage?id=3&need_close=true"], links);
        Assert.False(api.App.IsQuitting);
    }

    [Fact]
    public void ABannerAlert_ShowsThePictureAtItsOwnSize_AndABrokenPictureOpensAnErrorDialog()
    {
        // Four bytes per pixel, 320 * 180 * 4 = 230,400 in all. The file must exist before the
        // dialog is created, since that starts the download.
        var rgba = Enumerable.Repeat((byte)200, 320 * 180 * 4).ToArray();
        File.WriteAllBytes(Path.Combine(api.ContentFiles, "banner.png"), TestPng.Encode(320, 180, rgba));
        var dialog = PromptDialog.CreateAndShow(Alert($$"""{"id": "p", "title": "Event", "style": 1, "image": "{{api.Server.ApiHost}}/content/files/banner.png", "content": "A new stage"}"""));
        Assert.True(dialog.IsBannerLayoutShown);
        Assert.True(dialog.IsLoadingShown);
        Assert.Equal("A new stage", dialog.ShortDescriptionText);

        // Until the download is pumped through, the dialog shows its text and the loading sign;
        // afterwards the picture has its own 320 by 180 size.
        api.Pump(dialog.PictureDownload);
        Assert.NotNull(dialog.Picture);
        Assert.Equal(new System.Numerics.Vector2(320, 180), dialog.PictureSize);
        Assert.False(dialog.IsLoadingShown);

        // No such file was written, so the download fails. The alert stays open and the error
        // appears in a separate dialog.
        var broken = PromptDialog.CreateAndShow(Alert($$"""{"id": "q", "style": 1, "image": "{{api.Server.ApiHost}}/content/files/missing.png", "content": "x"}"""));
        api.Pump(broken.PictureDownload);
        Assert.False(broken.Dismissed);
        Assert.NotNull(api.Foundation.Dialogs.FindDialogOfType<Lumotune.Game.Foundation.Dialogs.GeneralInformationDialog>());
    }

    /// <summary>
    /// Runs one availability check and returns the ids of the alerts shown, in order. The manager
    /// comes from the static Instance and client only pumps, so pass the launch that is current.
    /// </summary>
    private List<string> Check(LoopbackApi client)
    {
        var shown = new List<string>();
        var manager = PromptManager.Instance!;
        // Attached before the check starts, because alerts are reported through this event while
        // it runs.
        manager.OnShowLocalPromptDialog += (_, alert) => shown.Add(alert.AlertID!);
        client.Pump(client.Run(manager.VerifyAppAvailableAsync));
        return shown;
    }

    /// <summary>
    /// Waits for the write to finish, so the alert is in place for the check that follows.
    /// </summary>
    private void PutAlert(string id, object document) =>
        api.Server.Store.PutAlertAsync(new AlertRecord(id, JsonSerializer.Serialize(document), true, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), CancellationToken.None).GetAwaiter().GetResult();

    private static AlertModel Alert(string json) => JsonSerializer.Deserialize<AlertModel>(json)!;
}
