using System.Globalization;
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// Shown while a song the player brought is being listened to and charted: its name, a bar with the
/// percentage, the songs still waiting, and Cancel. The work runs elsewhere; this only reads its progress
/// once a frame, so the bar moves however long a step of the work takes.
/// </summary>
public sealed class AnalysisDialog : BaseDialog, IKeyClosable
{
    public const float BarWidth = 760f;

    private TextRenderer fileText = null!;
    private TextRenderer percentText = null!;
    private TextRenderer queueText = null!;
    private SpriteRenderer fill = null!;
    private Func<double> progress = () => 0;
    private float shown;

    public Button CancelButton { get; private set; } = null!;

    public string FileText => fileText.Text;

    public string PercentText => percentText.Text;

    /// <summary>Raised once when the player asks to stop.</summary>
    public event Action? Cancelled;

    public static AnalysisDialog CreateAndShow() =>
        (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<AnalysisDialog>();

    /// <summary>Shows the song now worked on; <paramref name="read"/> is polled every frame (any thread may write what it reads).</summary>
    public void Track(string fileName, Func<double> read, int waiting)
    {
        Ui.SetFitted(fileText, fileName, 40, SceneObject.Loop?.Host.Renderer);
        progress = read;
        shown = 0;
        queueText.Text = waiting > 0 ? Placeholders.Fill(I18N.Text("my_songs_waiting"), waiting.ToString(CultureInfo.InvariantCulture)) : string.Empty;
        Apply();
    }

    public void CloseByKey() => CancelButton.Click();

    protected override void OnCreated()
    {
        var services = MainRoomServices.For(SceneObject.Loop!);
        var art = services.Art;
        var bold = services.BoldFont;
        var root = PartObject("Panel");
        var panel = root.AddComponent<SpriteRenderer>();
        panel.Texture = art.SmallDialogPanel;
        panel.SortingOrder = 1;
        panel.Transform.Size = new Vector2(940, 640);
        Ui.Image(root, "Icon", art.SongIcon, new Vector2(0, -210), new Vector2(96, 96), 3);
        Ui.Text(root, "Title", new Vector2(0, -120), new Vector2(820, 80), 52, MainRoomArt.Ink, 3, bold).Text = I18N.Text("my_songs_analysing");
        fileText = Ui.Text(root, "File", new Vector2(0, -40), new Vector2(820, 60), 40, MainRoomArt.MutedInk, 3);
        Ui.Image(root, "Track", art.ProgressTrack, new Vector2(0, 50), new Vector2(BarWidth, 40), 3);
        fill = Ui.Image(root, "Fill", art.ProgressFill, new Vector2(0, 50), new Vector2(BarWidth, 40), 4);
        percentText = Ui.Text(root, "Percent", new Vector2(0, 110), new Vector2(400, 56), 40, MainRoomArt.Ink, 4, bold);
        queueText = Ui.Text(root, "Waiting", new Vector2(0, 160), new Vector2(820, 44), 30, MainRoomArt.MutedInk, 3);
        CancelButton = Ui.Button(root, "Cancel", art.ButtonGrey, new Vector2(0, 240), new Vector2(360, 104), 3, guard: 0.3);
        Ui.Text(CancelButton.SceneObject, "Label", Vector2.Zero, new Vector2(340, 96), 42, Color.White, 4, bold).Text = I18N.Text("cancel");
        CancelButton.Clicked += () =>
        {
            CancelButton.Interactable = false;
            Cancelled?.Invoke();
        };
        SceneObject.AddComponent(new Follower(this));
        Apply();
    }

    private void Apply()
    {
        // Eased toward the reported value, never backwards, so coarse steps still read as motion.
        var target = (float)Math.Clamp(progress(), 0, 1);
        shown = target < shown ? shown : shown + ((target - shown) * 0.25f);
        if (target - shown < 0.002f)
        {
            shown = target;
        }

        var width = MathF.Max(40f, BarWidth * shown);
        fill.Transform.Size = new Vector2(width, 40);
        fill.Transform.LocalPosition = new Vector3((-BarWidth / 2) + (width / 2), 50, 0);
        fill.Enabled = shown > 0.005f;
        percentText.Text = ((int)(shown * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private sealed class Follower(AnalysisDialog dialog) : Component
    {
        protected override void Update() => dialog.Apply();
    }
}
