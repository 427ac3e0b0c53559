/*
 * Shows one folder at a time and hands back a single song path through a task. CreateAndShow opens
 * the dialog and then lists the first folder; a click on a row goes through Choose, which either
 * lists another folder in place or completes the task and dismisses. The first result set on the
 * task wins, so the various ways of closing can each offer null without overwriting a chosen song.
 * The list asks this dialog for its cells, which are copies of one template row filled from the
 * current entries.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.MySongs;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// The game's own file browser, for desktops without a file chooser: the folder shown at the top, a way
/// up, then its folders and song files. A folder opens in place; a song is the answer.
/// </summary>
public sealed class SongBrowserDialog : BaseDialog, IKeyClosable, IListDataSource
{
    public const float RowHeight = 118f;
    public const float ListHeight = 830f;

    /// <summary>
    /// Continuations run asynchronously, so the code awaiting the answer does not run inside
    /// TrySetResult, before the dialog has been told to dismiss.
    /// </summary>
    private readonly TaskCompletionSource<string?> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Replaced as a whole by Open, which must then reload the list, as the rows hold indexes into
    /// it.
    /// </summary>
    private IReadOnlyList<SongFolderEntry> entries = [];
    private TextRenderer folderText = null!;
    private TextRenderer emptyText = null!;
    /// <summary>
    /// Created without a parent, so OnDestroy has to destroy it explicitly.
    /// </summary>
    private SceneObject rowTemplate = null!;
    private MainRoomServices services = null!;

    public string Folder { get; private set; } = string.Empty;

    public IReadOnlyList<SongFolderEntry> Entries => entries;

    public RecyclingListView List { get; private set; } = null!;

    public Button UpButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>The chosen song's path, or null when the browser was closed.</summary>
    public Task<string?> Answer => answer.Task;

    int IListDataSource.Count => entries.Count;

    public static SongBrowserDialog CreateAndShow(string folder)
    {
        var dialog = (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<SongBrowserDialog>();
        // Has to follow ShowDialog, because Open writes to the texts, button and list that
        // OnCreated makes.
        dialog.Open(folder);
        return dialog;
    }

    /// <summary>Lists <paramref name="folder"/>.</summary>
    public void Open(string folder)
    {
        // A full path is needed for the way up: a relative name such as "Music" has no parent
        // folder to go to. An empty folder name throws here.
        Folder = Path.GetFullPath(folder);
        entries = SongFolders.List(Folder);
        Ui.SetFitted(folderText, ShortPath(Folder, Environment.GetEnvironmentVariable("HOME")), 36, SceneObject.Loop?.Host.Renderer);
        // GetDirectoryName gives null for a root such as "/", which disables the button there.
        UpButton.Interactable = Path.GetDirectoryName(Folder) is not null;
        emptyText.Text = entries.Count == 0 ? I18N.Text("my_songs_browser_empty") : string.Empty;
        List.ReloadData(0);
    }

    /// <summary>The folder as the header shows it: the home folder as "~", and only its last two folders when it is long.</summary>
    public static string ShortPath(string folder, string? home)
    {
        var shown = folder;
        // The slash added to the home folder keeps the match to whole names: with home "/home/me",
        // "/home/me/Music" matches but "/home/mel" does not.
        if (!string.IsNullOrEmpty(home) && (folder == home || folder.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal)))
        {
            // Cuts the home part but keeps the slash after it, so "/home/me/Music" becomes
            // "~/Music" and the home folder itself becomes "~".
            shown = "~" + folder[home.TrimEnd('/').Length..];
        }

        var parts = shown.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // "~/Music/Collections/Albums/Live/Favourites" has 42 characters and becomes
        // "…/Live/Favourites". A path of one or two parts stays whole however long, since there is
        // nothing to drop; "~" counts as a part.
        return shown.Length > 36 && parts.Length > 2 ? "…/" + string.Join('/', parts[^2..]) : shown;
    }

    /// <summary>What a click on line <paramref name="index"/> does.</summary>
    public void Choose(int index)
    {
        // Ignores an index outside the current entries, such as one kept by a row from a longer
        // folder.
        if (index < 0 || index >= entries.Count)
        {
            return;
        }

        var entry = entries[index];
        if (entry.IsFolder)
        {
            Open(entry.Path);
        }
        else
        {
            // The path must be set before Dismiss, because OnHide offers null and would otherwise
            // win.
            answer.TrySetResult(entry.Path);
            Dismiss();
        }
    }

    public void CloseByKey() => Close();

    public float CellSize(int index) => RowHeight;

    /// <summary>
    /// The cell may have shown another line before, so Show overwrites its index, icon and name
    /// each time.
    /// </summary>
    public SceneObject GetCell(RecyclingListView view, int index)
    {
        var cell = view.DequeueCell(rowTemplate);
        var row = cell.GetComponent<BrowserRow>()!;
        row.Show(this, index, entries[index], services);
        return cell;
    }

    protected override void OnCreated()
    {
        services = MainRoomServices.For(SceneObject.Loop!);
        var art = services.Art;
        var bold = services.BoldFont;
        var root = PartObject("Panel");
        var panel = root.AddComponent<SpriteRenderer>();
        panel.Texture = art.DialogPanel;
        panel.SortingOrder = 1;
        Ui.Text(root, "Title", new Vector2(-30, -530), new Vector2(700, 90), 54, MainRoomArt.Ink, 3, bold).Text = I18N.Text("my_songs_browser_title");
        CloseButton = Ui.Button(root, "Close", art.Close, new Vector2(394, -530), new Vector2(92, 92), 3);
        CloseButton.Clicked += Close;
        UpButton = Ui.Button(root, "Up", art.ArrowUp, new Vector2(-380, -430), new Vector2(84, 84), 3, guard: 0.2);
        UpButton.Clicked += () =>
        {
            // Asks for the parent afresh at the click, since Folder changes with each Open.
            if (Path.GetDirectoryName(Folder) is { } parent)
            {
                Open(parent);
            }
        };
        folderText = Ui.Text(root, "Folder", new Vector2(50, -430), new Vector2(740, 60), 36, MainRoomArt.Ink, 3, null, HorizontalAlignment.Left);
        emptyText = Ui.Text(root, "Empty", new Vector2(0, -200), new Vector2(760, 120), 38, MainRoomArt.MutedInk, 3, null, HorizontalAlignment.Center, wrap: true);

        var list = Ui.Node(root, "List", new Vector2(0, 60), new Vector2(860, ListHeight));
        List = list.AddComponent<RecyclingListView>();
        List.WheelStep = RowHeight;
        rowTemplate = new SceneObject("BrowserRowTemplate");
        rowTemplate.Transform.Size = new Vector2(860, RowHeight);
        rowTemplate.AddComponent<BrowserRow>();
        // Assigned after the template exists, because GetCell needs it; entries is still empty
        // here, so the list starts with no lines.
        List.DataSource = this;
    }

    protected override void OnHide()
    {
        // Covers a dialog hidden by other means than Choose or Close, so whoever awaits Answer is
        // not left waiting; it has no effect once an answer is set.
        answer.TrySetResult(null);
        base.OnHide();
    }

    protected override void OnDestroy()
    {
        answer.TrySetResult(null);
        rowTemplate.Destroy();
        base.OnDestroy();
    }

    private void Close()
    {
        answer.TrySetResult(null);
        Dismiss();
    }

    /// <summary>One line: the folder or note icon, the name, the whole line a button.</summary>
    private sealed class BrowserRow : Component
    {
        private SpriteRenderer icon = null!;
        private TextRenderer name = null!;
        private SongBrowserDialog? owner;
        private int index;
        private bool built;

        /// <summary>
        /// Makes the parts on the first call and refills them on later ones. The template itself is
        /// not shown, so it stays without parts.
        /// </summary>
        public void Show(SongBrowserDialog dialog, int at, SongFolderEntry entry, MainRoomServices services)
        {
            if (!built)
            {
                built = true;
                var button = Ui.Button(SceneObject, "Line", services.Art.SettingsRow, Vector2.Zero, new Vector2(840, RowHeight - 12), 5, guard: 0.25);
                // Reads the fields at click time rather than capturing the arguments, so a reused
                // row answers for the line it shows now.
                button.Clicked += () => owner?.Choose(index);
                icon = Ui.Image(SceneObject, "Icon", null, new Vector2(-370, 0), new Vector2(60, 60), 6);
                name = Ui.Text(SceneObject, "Name", new Vector2(40, 0), new Vector2(700, 64), 38, MainRoomArt.Ink, 6, null, HorizontalAlignment.Left);
            }

            owner = dialog;
            index = at;
            icon.Texture = entry.IsFolder ? services.Art.FolderIcon : services.Art.SongIcon;
            Ui.SetFitted(name, entry.Name, 38, Loop?.Host.Renderer);
        }

        protected override void OnCloned(Component original)
        {
            // A copy has to make its own parts, and it belongs to no dialog until Show runs.
            built = false;
            owner = null;
        }
    }
}
