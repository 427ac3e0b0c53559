/*
 * Builds a plain result scene: a background, the score as text, and a button that leads back to
 * the main room. Everything is created once in Build from the game room's summary at that moment,
 * so nothing is refreshed later. EnterAsync is not overridden, so the screen counts as entered
 * straight after it is built.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Engine.UI;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Screens.Results;

/// <summary>
/// The result screen "Results": until the results issue builds it, the frame with the play's score
/// and a button back to the main room (which ends the play).
/// </summary>
public sealed class ResultsScreen(GameApp app) : Screen
{
    /// <summary>
    /// ResultScreen has the same Id. SceneNavigator keeps one screen per Id, so the one registered
    /// later replaces the other in its table.
    /// </summary>
    public override SceneHelper.SceneEnum Id => SceneHelper.SceneEnum.Results;

    public override void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var background = new SceneObject("Background", root);
        background.Transform.LocalPosition = new Vector3(540, 960, 0);
        background.Transform.Size = new Vector2(Canvas.DesignWidth, Canvas.DesignHeight);
        background.AddComponent<RectRenderer>().Color = Main.MainScreen.Background;

        // Without a game room there is no summary, and the score text stays empty while the back
        // button still works.
        var summary = app.GameCenter.GameRoomManager?.GetResultSummary();
        var title = new SceneObject("Title", root);
        title.Transform.LocalPosition = new Vector3(540, 700, 0);
        title.Transform.Size = new Vector2(1000, 300);
        var text = title.AddComponent<TextRenderer>();
        text.Text = summary is { } s ? s.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        text.FontSize = 120;
        text.Font = app.TitleFont;
        text.Color = Color.White;

        var back = new SceneObject("Back", root);
        back.Transform.LocalPosition = new Vector3(540, 1500, 0);
        back.Transform.Size = new Vector2(420, 130);
        var face = back.AddComponent<RectRenderer>();
        face.Color = Main.MainScreen.Accent;
        back.AddComponent<Button>().Clicked += app.GameCenter.BackToMainRoom;
        var label = new SceneObject("Label", back);
        label.Transform.Size = new Vector2(400, 120);
        var labelText = label.AddComponent<TextRenderer>();
        labelText.Text = I18N.Text("ok", "OK");
        labelText.FontSize = 48;
        // Places the label above the button's face, which keeps its default order.
        labelText.SortingOrder = 1;
    }
}
