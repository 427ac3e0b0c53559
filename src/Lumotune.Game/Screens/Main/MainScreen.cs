/*
 * Builds a static title page and measures how long the program takes to show its first frame.
 * MainScreen lays out rectangles and a title on one canvas, then attaches a LaunchFrameProbe to
 * it. The probe is a renderer only so that its Emit is called when the scene is drawn;
 * MainRoomScreen uses it in the same way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Game.App;

namespace Lumotune.Game.Screens.Main;

/// <summary>The main room "Main": for now its empty frame with the title (the catalogue fills it later).</summary>
public sealed class MainScreen(GameApp app) : Screen
{
    public static readonly Color Background = Color.FromHex(0x10142AFF);
    public static readonly Color Header = Color.FromHex(0x1F2438FF);
    public static readonly Color Accent = Color.FromHex(0x7C5CFFFF);

    public override SceneHelper.SceneEnum Id => SceneHelper.SceneEnum.Main;

    public override void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        ScreenParts.Rect(root, "Background", new Vector2(540, 960), new Vector2(Canvas.DesignWidth, Canvas.DesignHeight), Background, -10);
        ScreenParts.Rect(root, "Header", new Vector2(540, 110), new Vector2(Canvas.DesignWidth, 220), Header, -5);
        // The strip covers y from 219 to 225 and the header ends at 220, so it needs the higher
        // order to stay visible where they overlap.
        ScreenParts.Rect(root, "HeaderAccent", new Vector2(540, 222), new Vector2(Canvas.DesignWidth, 6), Accent, -4);
        var title = new SceneObject("Title", root);
        title.Transform.LocalPosition = new Vector3(540, 110, 0);
        title.Transform.Size = new Vector2(1000, 160);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "Lumotune";
        text.FontSize = 96;
        text.Font = app.TitleFont;
        text.Color = Color.White;
        root.AddComponent(new LaunchFrameProbe(app, "main room first frame"));
    }
}

/// <summary>Draws nothing; logs once, at its first draw, how long after launch its screen's first frame came.</summary>
public sealed class LaunchFrameProbe(GameApp app, string what) : Renderer
{
    /// <summary>
    /// Null until the first draw; it also serves as the flag that stops later frames from logging
    /// again.
    /// </summary>
    public TimeSpan? DrawnAfterLaunch { get; private set; }

    public override void Emit(DrawList list, in RenderContext context)
    {
        if (DrawnAfterLaunch is not null)
        {
            return;
        }

        var since = SinceLaunch();
        DrawnAfterLaunch = since;
        // The invariant culture keeps the number's format the same under any system language.
        app.Log.Line(string.Create(CultureInfo.InvariantCulture, $"lumotune: {what} drawn {since.TotalMilliseconds:0} ms after launch"));
    }

    /// <summary>Time since the process started (the launch).</summary>
    private static TimeSpan SinceLaunch()
    {
        using var process = Process.GetCurrentProcess();
        // StartTime is local time, so it must be compared with Now; UtcNow would add the time
        // zone's offset.
        return DateTime.Now - process.StartTime;
    }
}
