using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Catalogue.Music;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Play.Settings;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// The play settings (offset, speed, switches, lane keys, calibration) over the main room, outside a
/// play: the same panel the pause panel opens, read from and stored to the same place, so the next play
/// starts with them. The room's music is muted while the calibration's metronome plays.
/// </summary>
public sealed class PlaySettingsDialog : BaseDialog, IKeyClosable
{
    private IDisposable? musicMute;

    public PlaySettingsPanel Panel { get; private set; } = null!;

    public PlaySettingsView View { get; private set; } = null!;

    public static PlaySettingsDialog CreateAndShow() =>
        (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<PlaySettingsDialog>();

    /// <summary>Escape goes back one step inside the panel (a lane waiting for its key, the calibration) before it closes.</summary>
    public void CloseByKey() => View.Escape();

    protected override void OnCreated()
    {
        var loop = SceneObject.Loop!;
        var services = MainRoomServices.For(loop);
        var store = services.PlaySettingsStore ?? throw new InvalidOperationException("The play settings need a store.");
        Panel = new PlaySettingsPanel(store.Load(), store, () => loop.Time.RealtimeSinceStartup * 1000.0, services.Sounds);
        View = new SceneObject("PlaySettings", SceneObject).AddComponent(new PlaySettingsView(Panel, services.PlayArt, loop.Input, services.Font ?? TextRenderer.DefaultFont)
        {
            SortingOrder = 1,
            Texts = PlaySettingsTexts.FromLanguageTables(),
            ReadsEscape = false,
        });
        Panel.Closed += _ => Dismiss();
        Panel.Show();
    }

    protected override void Update()
    {
        var calibrating = Panel.Calibration is not null;
        if (calibrating && musicMute is null)
        {
            musicMute = MainRoomBGMManager.Instance?.AcquireMuteSection();
        }
        else if (!calibrating && musicMute is not null)
        {
            musicMute.Dispose();
            musicMute = null;
        }
    }

    protected override void OnDestroy()
    {
        musicMute?.Dispose();
        musicMute = null;
        base.OnDestroy();
    }
}
