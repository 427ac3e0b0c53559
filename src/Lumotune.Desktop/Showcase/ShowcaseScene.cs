/*
 * Registers and builds a one-page gallery on a 1080 by 1920 canvas. Open sets the default font,
 * registers Build under the scene's name and loads it; Build then places the background, the
 * header and four cards from top to bottom. Card, Panel and Label create children of the object
 * they are given, so positions inside a card count from its top left corner, while the public
 * areas are in canvas units. The motion card yields the equalizer's animator, which the widgets
 * card takes, so it has to be built first.
 */
using System.Numerics;
using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Engine.Tweening;

namespace Lumotune.Desktop.Showcase;

/// <summary>
/// A gallery of what the engine draws and does: text in nine languages, a sprite-sheet animation,
/// a tween, the UI widgets and a recycling list of 1,000 rows, laid out on the portrait canvas.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>The languages card, in canvas units (for tests that look at the pixels).</summary>
    public static readonly RectF LanguagesArea = new(ShowcaseTheme.Margin, 230, ShowcaseTheme.CardWidth, 610);

    /// <summary>Where the animated sprite sits, in canvas units.</summary>
    public static readonly RectF SpriteArea = new(ShowcaseTheme.Margin + 40, 930, 192, 192);

    /// <summary>
    /// These three place the rows both in BuildLanguages, relative to the card, and in
    /// LanguageSampleArea, which adds the card's origin: row 2 starts at 84 + 114 = 198 in the card
    /// and at 428 on the canvas.
    /// </summary>
    private const float LanguageRowTop = 84;
    private const float LanguageRowStep = 57;
    /// <summary>
    /// The 62-unit tag chip plus a gap of 24.
    /// </summary>
    private const float SampleIndent = 86;

    /// <summary>
    /// A row's index here is the one LanguageSampleArea takes. Nine rows end at 84 + 9 * 57 = 597
    /// of the card's 610 units, so a tenth needs a taller card or a smaller step. Tags become part
    /// of object names.
    /// </summary>
    internal static readonly (string Tag, string Sample)[] Languages =
    [
        ("EN", "Hit every note right on the beat."),
        ("JA", "ビートに合わせてノーツをタップしよう。"),
        ("KO", "비트에 맞춰 노트를 눌러 보세요."),
        ("ZH", "跟著節拍點擊每一個音符。"),
        ("ES", "¡Pulsa cada nota al ritmo de la música!"),
        ("PT", "Toque cada nota no ritmo da canção."),
        ("DE", "Triff jede Note genau im Takt – größer!"),
        ("FR", "Frappe chaque note en rythme, c'est génial !"),
        ("IT", "Colpisci ogni nota a tempo: è facilissimo!"),
    ];

    /// <summary>Where the sample sentence of language row <paramref name="row"/> is written, in canvas units.</summary>
    public static RectF LanguageSampleArea(int row) => new(
        LanguagesArea.X + ShowcaseTheme.Padding + SampleIndent,
        LanguagesArea.Y + LanguageRowTop + (row * LanguageRowStep),
        LanguagesArea.Width - ShowcaseTheme.Padding - SampleIndent,
        LanguageRowStep - 6);

    /// <summary>The equalizer's animator: a looping pulse, and a quick reversed burst on the "burst" trigger.</summary>
    private const string EqualizerAnimation = """
        {
          "atlas": "equalizer",
          "pixelsPerUnit": 100,
          "frames": {
            "eq_0": { "x": 0, "y": 0, "w": 96, "h": 96 }, "eq_1": { "x": 96, "y": 0, "w": 96, "h": 96 },
            "eq_2": { "x": 192, "y": 0, "w": 96, "h": 96 }, "eq_3": { "x": 288, "y": 0, "w": 96, "h": 96 },
            "eq_4": { "x": 384, "y": 0, "w": 96, "h": 96 }, "eq_5": { "x": 480, "y": 0, "w": 96, "h": 96 },
            "eq_6": { "x": 576, "y": 0, "w": 96, "h": 96 }, "eq_7": { "x": 672, "y": 0, "w": 96, "h": 96 }
          },
          "parameters": [ { "name": "burst", "type": "trigger" } ],
          "states": [
            { "name": "Pulse", "frames": ["eq_0", "eq_1", "eq_2", "eq_3", "eq_4", "eq_5", "eq_6", "eq_7"], "fps": 10, "loop": true },
            { "name": "Burst", "frames": ["eq_7", "eq_5", "eq_3", "eq_1", "eq_7", "eq_5", "eq_3", "eq_1"], "fps": 24, "loop": false }
          ],
          "defaultState": "Pulse",
          "transitions": [
            { "from": "*", "to": "Burst", "trigger": "burst" },
            { "from": "Burst", "to": "Pulse", "onEnd": true }
          ]
        }
        """;

    public static void Open(EngineLoop loop, DesktopFonts fonts)
    {
        // Set before the scene is built, because the subtitle, the captions and the language
        // samples are labels with no font of their own.
        TextRenderer.DefaultFont = fonts.Regular;
        // Registration has to precede LoadScene, which finds the scene by this name.
        loop.Scenes.Register(Name, scene => Build(scene, fonts));
        loop.Scenes.LoadScene(Name);
    }

    private static void Build(Scene scene, DesktopFonts fonts)
    {
        scene.Manager.Loop.DrawList.Background = ShowcaseTheme.Background;
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();

        // The negative order keeps this full-canvas panel behind the others, which use 0.
        Panel(root, "Background", new RectF(0, 0, 1080, 1920), ShowcaseTheme.Background, order: -10);
        BuildHeader(root, fonts);
        BuildLanguages(root, fonts);
        var equalizer = BuildMotion(root, fonts);
        BuildWidgets(root, fonts, equalizer);
        BuildList(root, fonts);
    }

    private static void BuildHeader(SceneObject root, DesktopFonts fonts)
    {
        Panel(root, "Header", new RectF(0, 0, 1080, 200), ShowcaseTheme.Header);
        // Covers the bottom four units of the 200-unit header.
        Panel(root, "HeaderAccent", new RectF(0, 196, 1080, 4), ShowcaseTheme.Accent);
        Label(root, "Title", "Lumotune", new Vector2(ShowcaseTheme.Margin, 40), 84, ShowcaseTheme.Text, fonts.Bold);
        Label(root, "Subtitle", "Engine showcase  ·  エンジン  ·  엔진  ·  引擎", new Vector2(ShowcaseTheme.Margin + 4, 132), 34, ShowcaseTheme.Accent2);
    }

    private static void BuildLanguages(SceneObject root, DesktopFonts fonts)
    {
        var card = Card(root, "Languages", LanguagesArea);
        Label(card, "Heading", "Nine languages, one font family", new Vector2(ShowcaseTheme.Padding, 22), 34, ShowcaseTheme.Text, fonts.Bold);
        for (var i = 0; i < Languages.Length; i++)
        {
            // Relative to the card; the canvas offset belongs only in LanguageSampleArea.
            var y = LanguageRowTop + (i * LanguageRowStep);
            var (tag, sample) = Languages[i];
            Panel(card, $"Chip{tag}", new RectF(ShowcaseTheme.Padding, y + 4, 62, 40), i % 2 == 0 ? ShowcaseTheme.Accent : ShowcaseTheme.Accent2);
            var chip = Label(card, $"Tag{tag}", tag, new Vector2(ShowcaseTheme.Padding, y + 4), 26, ShowcaseTheme.Background, fonts.Bold);
            // Label sets no size, and centring needs a box, so the tag gets the chip's position
            // and size.
            chip.Transform.Size = new Vector2(62, 40);
            var chipText = chip.GetComponent<TextRenderer>()!;
            chipText.HorizontalAlignment = HorizontalAlignment.Center;
            chipText.VerticalAlignment = VerticalAlignment.Middle;
            Label(card, $"Sample{tag}", sample, new Vector2(ShowcaseTheme.Padding + SampleIndent, y + 2), 38, ShowcaseTheme.Text);
        }
    }

    private static Animator BuildMotion(SceneObject root, DesktopFonts fonts)
    {
        // Starts 30 units below the languages card, which ends at 840, and ends at 1160.
        var area = new RectF(ShowcaseTheme.Margin, 870, ShowcaseTheme.CardWidth, 290);
        var card = Card(root, "Motion", area);
        Label(card, "AnimationHeading", "Sprite animation", new Vector2(ShowcaseTheme.Padding, 20), 30, ShowcaseTheme.Text, fonts.Bold);
        Label(card, "TweenHeading", "Tween", new Vector2(380, 20), 30, ShowcaseTheme.Text, fonts.Bold);

        var equalizer = new SceneObject("Equalizer", card);
        // SpriteArea is in canvas units, so the card's origin is taken off: 930 - 870 = 60 down
        // and 40 across.
        equalizer.Transform.LocalPosition = new Vector3(SpriteArea.X - area.X, SpriteArea.Y - area.Y, 0);
        equalizer.Transform.Size = new Vector2(SpriteArea.Width, SpriteArea.Height);
        equalizer.Transform.Pivot = Vector2.Zero;
        equalizer.AddComponent<SpriteRenderer>();
        var animator = equalizer.AddComponent<Animator>();
        // The definition repeats the sheet's frame names, cells and 100 pixels per unit, so change
        // them together with ShowcaseArt. Its pulse loops eight frames at 10 per second, 0.8
        // seconds a round; the "burst" trigger plays eight at 24 per second, a third of a second,
        // and then returns to the pulse.
        animator.Setup(AnimatorDefinition.Parse(EqualizerAnimation), ShowcaseArt.EqualizerSheet());
        Label(card, "AnimationCaption", "animator: loop, burst on trigger", new Vector2(ShowcaseTheme.Padding, 236), 24, ShowcaseTheme.Muted);

        Panel(card, "Track", new RectF(380, 150, 560, 12), ShowcaseTheme.Track);
        var disc = new SceneObject("Disc", card);
        // On the track's left end and its midline, 150 + 12 / 2 = 156. Unlike the panels, the disc
        // keeps its default pivot.
        disc.Transform.LocalPosition = new Vector3(380, 156, 0);
        disc.Transform.Size = new Vector2(84, 84);
        disc.AddComponent<SpriteRenderer>().Texture = ShowcaseArt.Disc(128, ShowcaseTheme.Accent);
        // Ends at the track's right end, 380 + 560 = 940. Moving the track means changing these
        // numbers too.
        Tween.LocalMove(disc.Transform, new Vector3(940, 156, 0), 1.6f, Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetTarget(disc);
        // Four scale legs of 0.4 fit in one move leg of 1.6, so the disc swells twice on each pass
        // and is back at its starting scale when it turns.
        Tween.Scale(disc.Transform, 1.25f, 0.4f, Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(disc);
        Label(card, "TweenCaption", "move and scale, eased, there and back", new Vector2(380, 236), 24, ShowcaseTheme.Muted);
        return animator;
    }

    private static void BuildWidgets(SceneObject root, DesktopFonts fonts, Animator equalizer)
    {
        // Leaves 20 units below the motion card; the list card follows at 1450, again 20 below
        // this one's end at 1430.
        var area = new RectF(ShowcaseTheme.Margin, 1180, ShowcaseTheme.CardWidth, 250);
        var card = Card(root, "Widgets", area);
        Label(card, "Heading", "Widgets", new Vector2(ShowcaseTheme.Padding, 20), 30, ShowcaseTheme.Text, fonts.Bold);
        // The widgets are given the animator made by BuildMotion, so they act on the same
        // equalizer that the motion card shows.
        ShowcaseWidgets.Build(card, fonts, equalizer);
    }

    private static void BuildList(SceneObject root, DesktopFonts fonts)
    {
        var area = new RectF(ShowcaseTheme.Margin, 1450, ShowcaseTheme.CardWidth, 420);
        var card = Card(root, "List", area);
        Label(card, "Heading", "Recycling list · 1,000 rows · drag to scroll", new Vector2(ShowcaseTheme.Padding, 20), 30, ShowcaseTheme.Text, fonts.Bold);
        // The top 72 units are left to the heading, and the list keeps the card's padding on the
        // other three sides. A row of 76 plus 4 spacing takes 80 units.
        ShowcaseList.Build(card, new RectF(ShowcaseTheme.Padding, 72, area.Width - (2 * ShowcaseTheme.Padding), area.Height - 72 - ShowcaseTheme.Padding), fonts);
    }

    /// <summary>
    /// Makes the border from a second panel, 2 units larger on each side and created before the
    /// face. The face is returned, so children are placed from the card's own corner, not the
    /// border's.
    /// </summary>
    internal static SceneObject Card(SceneObject parent, string name, RectF area)
    {
        Panel(parent, name + "Edge", new RectF(area.X - 2, area.Y - 2, area.Width + 4, area.Height + 4), ShowcaseTheme.CardEdge);
        return Panel(parent, name, area, ShowcaseTheme.Card);
    }

    /// <summary>
    /// The zero pivot makes the position the panel's top left corner, so an area's X and Y can be
    /// used unchanged.
    /// </summary>
    internal static SceneObject Panel(SceneObject parent, string name, RectF area, Color color, int order = 0)
    {
        var panel = new SceneObject(name, parent);
        panel.Transform.Pivot = Vector2.Zero;
        panel.Transform.LocalPosition = new Vector3(area.X, area.Y, 0);
        panel.Transform.Size = new Vector2(area.Width, area.Height);
        var rect = panel.AddComponent<RectRenderer>();
        rect.Color = color;
        rect.SortingOrder = order;
        return panel;
    }

    /// <summary>
    /// Writes text from its top left corner at the given point. The size is left unset, so a caller
    /// that wants another alignment must set it on the returned object, as the language tags do; a
    /// null font leaves the choice to the renderer.
    /// </summary>
    internal static SceneObject Label(SceneObject parent, string name, string text, Vector2 at, float size, Color color, FontHandle? font = null)
    {
        var label = new SceneObject(name, parent);
        label.Transform.Pivot = Vector2.Zero;
        label.Transform.LocalPosition = new Vector3(at, 0);
        var renderer = label.AddComponent<TextRenderer>();
        renderer.Text = text;
        renderer.FontSize = size;
        renderer.Color = color;
        renderer.Font = font;
        renderer.HorizontalAlignment = HorizontalAlignment.Left;
        renderer.VerticalAlignment = VerticalAlignment.Top;
        return label;
    }
}
