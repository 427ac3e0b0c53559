/*
 * Lists the songs of one group in a dialog whose panel grows with their number. CreateAndShow has
 * the dialog manager build the dialog, where OnCreated makes the fixed parts, and then calls
 * Refresh to write the texts, size the panel and create a StageCell for each song. Refresh writes
 * to those parts, so it must run after OnCreated. The dialog closes through its button, the key,
 * or a row that raises OnShowPlayRoom.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;

namespace Lumotune.Game.Screens.Main;

/// <summary>The stages of a group row: the group's own stage first, each row playable on its own.</summary>
public sealed class SelectStageDialog : BaseDialog, IKeyClosable
{
    public const float RowScale = 0.88f;

    private readonly List<StageCell> rows = [];
    private TextRenderer titleText = null!;
    private TextRenderer artistText = null!;
    private Button closeButton = null!;
    private SceneObject cellParent = null!;
    private SpriteRenderer panel = null!;

    public IReadOnlyList<StageCell> Rows => rows;

    public string TitleText => titleText.Text;

    public Button CloseButton => closeButton;

    public static SelectStageDialog CreateAndShow(StagesData? stagesData, DisplayedStageData outer)
    {
        var dialog = (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<SelectStageDialog>();
        dialog.Refresh(stagesData, outer);
        return dialog;
    }

    /// <summary>
    /// Can be called again on an open dialog: it discards the old rows and lays everything out
    /// anew. A group without songs leaves just the header on a panel 290 units high.
    /// </summary>
    public void Refresh(StagesData? stagesData, DisplayedStageData outer)
    {
        ArgumentNullException.ThrowIfNull(outer);
        var backend = SceneObject.Loop?.Host.Renderer;
        Ui.SetFitted(titleText, outer.Model.Title ?? string.Empty, 54, backend);
        Ui.SetFitted(artistText, outer.Model.Artist ?? string.Empty, 36, backend);
        foreach (var row in rows)
        {
            // Clearing the list alone would leave the old rows in the scene, under the new ones.
            row.SceneObject.Destroy();
        }

        rows.Clear();
        var songs = outer.EnumerateSongs().ToList();
        var rowHeight = StageCell.CellHeight * RowScale;
        // The rows start 230 below the top edge, so the extra 290 units leave 60 free beneath the
        // last one.
        var height = 250 + (songs.Count * rowHeight) + 40;
        panel.Transform.Size = new Vector2(940, height);
        // Positions count from the panel's centre with y growing downwards, so the top edge is at
        // minus half the height.
        var top = -height / 2;
        titleText.Transform.LocalPosition = new Vector3(-30, top + 80, 0);
        artistText.Transform.LocalPosition = new Vector3(-30, top + 150, 0);
        closeButton.Transform.LocalPosition = new Vector3(400, top + 80, 0);
        for (var i = 0; i < songs.Count; i++)
        {
            var holder = new SceneObject("Row" + i, cellParent);
            holder.Transform.LocalScale = new Vector3(RowScale, RowScale, 1);
            holder.Transform.Size = new Vector2(StageCell.RowWidth, StageCell.CellHeight);
            // Places the row by its centre, hence the half row. The step uses the scaled height,
            // because the holder's scale shrinks the cell.
            holder.Transform.LocalPosition = new Vector3(0, top + 230 + (rowHeight / 2) + (i * rowHeight), 0);
            var row = holder.AddComponent<StageCell>();
            row.IsOuter = false;
            row.ShowHot = false;
            // Each row is one stage here, even the group's own: its stars, not the group's count.
            row.ProgressMode = ProgressMode.AlwaysSingleWhenUnlocked;
            // Comes after the flags above, so that the row is filled with them already in place.
            row.Refresh(stagesData, songs[i]);
            row.OnShowPlayRoom += Dismiss;
            rows.Add(row);
        }
    }

    public void CloseByKey() => Dismiss();

    protected override void OnCreated()
    {
        var services = MainRoomServices.For(SceneObject.Loop!);
        var art = services.Art;
        var root = PartObject("Panel");
        panel = root.AddComponent<SpriteRenderer>();
        panel.Texture = art.SmallDialogPanel;
        panel.SortingOrder = 1;
        // The y positions given here are provisional; Refresh moves the title, artist and close
        // button to the real top edge.
        titleText = Ui.Text(root, "Title", new Vector2(-30, -400), new Vector2(720, 80), 54, MainRoomArt.Ink, 3, services.BoldFont);
        artistText = Ui.Text(root, "Artist", new Vector2(-30, -330), new Vector2(720, 56), 36, MainRoomArt.MutedInk, 3);
        closeButton = Ui.Button(root, "Close", art.Close, new Vector2(400, -400), new Vector2(92, 92), 3);
        closeButton.Clicked += Dismiss;
        cellParent = new SceneObject("Cells", root);
    }
}
