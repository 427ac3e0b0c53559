/*
 * Draws the finished play from the presenter's data and turns taps into presenter calls. Update
 * waits for the presenter's report value, stores the first confirmed one with the clock's reading,
 * and from then on refreshes the score and count texts that Emit draws. The same clock reading
 * times the record and full-combo marks, which start once the score has finished counting. Tap and
 * Emit share the button rectangles, and an offered audio offset changes both what can be tapped
 * and how many recommended rows fit.
 */
using System.Globalization;
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Results;

namespace Lumotune.Game.Screens.Results;

/// <summary>
/// Draws the result screen: the result cell (title, artist, difficulty, the score counting up once the server
/// confirms, the four judgement counts, the record and full-combo marks popping in, the progress icons), the
/// recommended stages as rows under it, and the three buttons, which taps press.
/// </summary>
public sealed class ResultView(ResultPresenter presenter, TouchInput input, Func<double> clock, FontHandle? font) : Renderer
{
    public const int ProgressIconCount = 5;
    /// <summary>
    /// Tap tests these rectangles and Emit draws them, so moving one moves the picture and its
    /// touch area together.
    /// </summary>
    public static readonly RectF HomeButton = new(60, 1700, 300, 130);
    public static readonly RectF NextButton = new(390, 1700, 300, 130);
    public static readonly RectF ReplayButton = new(720, 1700, 300, 130);
    public static readonly RectF Cell = new(60, 140, 960, 860);

    /// <summary>The offered audio offset's band under the cell, and its button.</summary>
    public static readonly RectF SuggestionBand = new(60, 1020, 960, 110);
    public static readonly RectF ApplySuggestionButton = new(780, 1035, 220, 80);
    /// <summary>
    /// Five rows from here end at 1090 + 4 * 112 + 100 = 1638, above the buttons at 1700. From the
    /// lower start four rows end at 1646, while a fifth would reach 1758 and cover the buttons.
    /// </summary>
    private const float RowTop = 1090f;
    private const float RowTopUnderSuggestion = 1210f;
    private const float RowHeight = 112f;
    /// <summary>
    /// Length of the score's count-up, and also the delay before the marks pop in.
    /// </summary>
    private const double CountSeconds = 1.4;

    private static readonly Color Backdrop = new(20, 14, 44, 255);
    private static readonly Color CellColor = new(44, 32, 92, 255);
    private static readonly Color Soft = new(200, 190, 240, 255);
    private static readonly Color Gold = new(255, 214, 64, 255);
    private static readonly Color Pink = new(255, 92, 170, 255);
    private static readonly Color Cyan = new(90, 220, 255, 255);
    private static readonly Color Green = new(120, 255, 140, 255);
    private static readonly Color Red = new(255, 90, 110, 255);
    private static readonly Color Dim = new(80, 70, 130, 255);

    /// <summary>
    /// Looked up once when the view is created. The order must match CountTexts and the colours in
    /// Emit, since one index picks from all three.
    /// </summary>
    private readonly string[] judgementNames = [I18N.Text("result_perfect"), I18N.Text("result_great"), I18N.Text("result_good"), I18N.Text("result_miss")];
    private readonly Play.Settings.PlaySettingsTexts settingsTexts = Play.Settings.PlaySettingsTexts.FromLanguageTables();
    /// <summary>
    /// Set together with confirmed, so a non-null confirmed guarantees a start time for the
    /// animations.
    /// </summary>
    private double? confirmedAt;
    private ReportResultRespModel? confirmed;
    private string appliedText = string.Empty;
    /// <summary>
    /// Filled by the first draw of the suggestion and reused afterwards, so the text is not
    /// measured again each frame. It relies on the suggestion's text staying the same for the life
    /// of the view.
    /// </summary>
    private (string[] Lines, float Size)? suggestionLayout;

    /// <summary>The stage's light and dark progress icons by URL; a missing one is drawn as the built-in mark.</summary>
    public Catalogue.IconSpriteHelper? Icons { get; set; }

    /// <summary>The score text as last drawn ("--" until the report is confirmed).</summary>
    public string ScoreText { get; private set; } = "--";

    /// <summary>The four count texts as last drawn (template dashes until confirmed).</summary>
    public string[] CountTexts { get; } = ["--", "--", "--", "--"];

    /// <summary>
    /// The new record comes from the report's answer, unlike the full combo, which comes from the
    /// local summary and only waits for that answer.
    /// </summary>
    public bool HighScoreShown => confirmed?.IsNewRecord == true;

    public bool FullComboShown => confirmed is not null && presenter.Summary.AllCombo;

    /// <summary>How many progress icons are lit (0 until confirmed).</summary>
    public int LitIcons => confirmed is null ? 0 : ResultPresenter.LitIcons(presenter.Summary.Progress, ProgressIconCount);

    protected override void Update()
    {
        // Takes the first confirmed answer only; once it is held, later values of the property
        // neither replace it nor restart the count-up.
        if (confirmed is null && presenter.ReportResultProperty.Value is Network.Maybe<ReportResultRespModel>.Value { Val: { } resp })
        {
            confirmed = resp;
            confirmedAt = clock();
        }

        if (confirmed is not null)
        {
            var s = presenter.Summary;
            // Elapsed share of the count-up, held within 0 to 1 so the score stops exactly at its
            // final value.
            var t = Math.Clamp((clock() - confirmedAt!.Value) / CountSeconds, 0, 1);
            // Cubic ease-out, fast at first and slow at the end. After 0.7 s t is 0.5 and eased is
            // 1 - 0.125 = 0.875, so a score of 800,000 shows as 700,000.
            var eased = 1 - Math.Pow(1 - t, 3);
            ScoreText = ((int)Math.Round(s.Score * eased)).ToString("N0", CultureInfo.InvariantCulture);
            // The judgement counts show their final values at once; only the score counts up.
            CountTexts[0] = s.Perfect.ToString(CultureInfo.InvariantCulture);
            CountTexts[1] = s.Great.ToString(CultureInfo.InvariantCulture);
            CountTexts[2] = s.Good.ToString(CultureInfo.InvariantCulture);
            CountTexts[3] = s.Miss.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var finger in input.Fingers)
        {
            // Reacts to the start of a touch only, so a finger that stays down presses once and
            // not on each frame.
            if (finger.Phase == FingerPhase.Began)
            {
                Tap(finger.Position);
            }
        }
    }

    public void Tap(Vector2 p)
    {
        // Once an offset has been applied this branch no longer matches, so the button cannot
        // apply it a second time.
        if (presenter.Suggestion is not null && presenter.AppliedOffsetMs is null && ApplySuggestionButton.Contains(p.X, p.Y))
        {
            presenter.ApplySuggestion();
            // The text is built here once for DrawSuggestion to show. If the presenter reports no
            // applied offset, it stays empty and the button remains for another try.
            appliedText = presenter.AppliedOffsetMs is { } ms ? settingsTexts.Offset + ": " + settingsTexts.OffsetValue(ms) : string.Empty;
        }
        else if (HomeButton.Contains(p.X, p.Y))
        {
            presenter.ToMainPage();
        }
        else if (NextButton.Contains(p.X, p.Y))
        {
            presenter.ToNextStage();
        }
        else if (ReplayButton.Contains(p.X, p.Y))
        {
            presenter.Replay();
        }
    }

    public override void Emit(DrawList list, in RenderContext context)
    {
        var o = context.Opacity * Opacity;
        var f = font ?? TextRenderer.DefaultFont;
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), Backdrop.WithOpacity(o));
        list.Rect(Cell, CellColor.WithOpacity(o));
        list.Rect(new RectF(Cell.X, Cell.Y, Cell.Width, 10), Pink.WithOpacity(o));
        // Comes before the font check because the icons need no font; without one the screen still
        // shows its panels and icons.
        DrawIcons(list, o);
        if (f is null)
        {
            return;
        }

        var stage = presenter.Room.GameStageModel;
        Text(list, context, f, I18N.Text("result_title"), new Vector2(540, 80), 56, Soft.WithOpacity(o));
        // Without a stage the title and artist are empty strings, which Text skips.
        Text(list, context, f, stage?.Title ?? "", new Vector2(540, 230), 72, Color.White.WithOpacity(o));
        Text(list, context, f, stage?.Artist ?? "", new Vector2(540, 310), 42, Soft.WithOpacity(o));
        if (stage is not null && DifficultyKey(stage.Difficulty) is { } key)
        {
            Text(list, context, f, I18N.Text(key), new Vector2(540, 372), 36, DifficultyColor(stage.Difficulty).WithOpacity(o));
        }

        Text(list, context, f, I18N.Text("result_score"), new Vector2(540, 440), 36, Soft.WithOpacity(o));
        Text(list, context, f, ScoreText, new Vector2(540, 520), 110, Gold.WithOpacity(o));
        Color[] colours = [Gold, Cyan, Green, Red];
        for (var i = 0; i < 4; i++)
        {
            // Four column centres 240 apart: 180, 420, 660 and 900, which are symmetric around
            // 540.
            var x = 180f + (i * 240f);
            Text(list, context, f, judgementNames[i], new Vector2(x, 700), 34, colours[i].WithOpacity(o));
            Text(list, context, f, CountTexts[i], new Vector2(x, 760), 56, Color.White.WithOpacity(o));
        }

        DrawMarks(list, context, f, o);
        DrawSuggestion(list, context, f, o);
        DrawRows(list, context, f, o);
        Button(list, context, f, HomeButton, I18N.Text("result_home"), Dim, o);
        Button(list, context, f, NextButton, I18N.Text("result_next_stage"), Pink, o);
        Button(list, context, f, ReplayButton, I18N.Text("result_replay"), Dim, o);
    }

    private void DrawIcons(DrawList list, float o)
    {
        const float size = 70f;
        var lit = LitIcons;
        var icon = presenter.Room.GameStageModel?.ProgressIcon;
        var light = Icons?.GetTexture(icon?.Light?.URL() ?? "");
        var dark = Icons?.GetTexture(icon?.Dark?.URL() ?? "");
        for (var i = 0; i < ProgressIconCount; i++)
        {
            // Centres the row on 540. Each icon takes 70 + 24 = 94 units, so five take 470; the
            // left edge is 540 - 235 + 12 = 317, where 12 is half a gap, and the third icon's
            // middle lands on 540.
            var x = 540f - (ProgressIconCount * (size + 24f) / 2f) + (i * (size + 24f)) + 12f;
            var r = new RectF(x, 880, size, size);
            // Light and dark are checked separately, so if just one texture is missing, only the
            // icons in that state fall back to the gem.
            if ((i < lit ? light : dark) is { } texture)
            {
                list.Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), r, Color.White.WithOpacity(o));
                continue;
            }

            // The built-in mark: a gem, gold when lit.
            list.Rect(r, (i < lit ? Gold : Dim).WithOpacity(o), rotation: 45f, pivot: new Vector2(0.5f, 0.5f));
        }
    }

    private void DrawMarks(DrawList list, in RenderContext context, FontHandle f, float o)
    {
        if (confirmedAt is not { } at)
        {
            return;
        }

        // Stays 0 until the count-up is over, then rises to 1 within 0.35 s. It drives both the
        // size and the opacity of the marks.
        var pop = (float)Math.Clamp((clock() - at - CountSeconds) / 0.35, 0, 1);
        // Grows from 0.6 to almost 1.2 and then settles at 1 when pop reaches 1, which gives the
        // small overshoot of the pop.
        var scale = pop < 1f ? 0.6f + (0.6f * pop) : 1f;
        if (pop <= 0f)
        {
            return;
        }

        if (HighScoreShown)
        {
            Text(list, context, f, I18N.Text("result_new_record"), new Vector2(300, 620), 44 * scale, Gold.WithOpacity(o * pop));
        }

        if (FullComboShown)
        {
            Text(list, context, f, I18N.Text("result_full_combo"), new Vector2(780, 620), 44 * scale, Cyan.WithOpacity(o * pop));
        }
    }

    /// <summary>The offered offset: its question and an apply button, then what was applied.</summary>
    private void DrawSuggestion(DrawList list, in RenderContext context, FontHandle f, float o)
    {
        if (presenter.Suggestion is not { } suggestion)
        {
            return;
        }

        var band = SuggestionBand;
        list.Rect(band, CellColor.WithOpacity(o));
        list.Rect(new RectF(band.X, band.Y, 10, band.Height), Gold.WithOpacity(o));
        if (presenter.AppliedOffsetMs is null)
        {
            // The text starts 36 units inside the band and may be 780 - 60 - 60 = 660 wide, which
            // leaves 24 units free before the button.
            var (lines, size) = suggestionLayout ??= Fit(context, f, suggestion.Text, 36, ApplySuggestionButton.X - band.X - 60);
            // Splits the band evenly: one line gets the full 110, two get 55 each, and each line
            // is centred vertically in its share.
            var lineHeight = band.Height / lines.Length;
            for (var i = 0; i < lines.Length; i++)
            {
                var m = context.Backend.MeasureText(f, lines[i], size);
                list.Text(f, lines[i], new Vector2(band.X + 36, band.Y + (lineHeight * (i + 0.5f)) - (m.Height / 2f)), size, Color.White.WithOpacity(o));
            }

            Button(list, context, f, ApplySuggestionButton, settingsTexts.Apply, Pink, o);
        }
        else
        {
            Text(list, context, f, appliedText, new Vector2(540, band.Y + (band.Height / 2)), 40, Green.WithOpacity(o));
        }
    }

    private void DrawRows(DrawList list, in RenderContext context, FontHandle f, float o)
    {
        var rows = presenter.Recommend;
        if (rows.Count == 0)
        {
            return;
        }

        // Under an offered offset one row fewer fits above the buttons.
        var top = presenter.Suggestion is null ? RowTop : RowTopUnderSuggestion;
        // Must agree with the row start chosen above, because the lower start leaves room for one
        // row fewer.
        var shown = presenter.Suggestion is null ? 5 : 4;
        Text(list, context, f, I18N.Text("result_recommended"), new Vector2(540, top - 40), 36, Soft.WithOpacity(o));
        for (var i = 0; i < rows.Count && i < shown; i++)
        {
            StageRow(list, context, f, rows[i], new RectF(60, top + (i * RowHeight), 960, RowHeight - 12), o);
        }
    }

    /// <summary>One line as large as fits <paramref name="width"/> down to two thirds of <paramref name="size"/>; else two lines broken at the space nearest the middle, made to fit.</summary>
    private static (string[] Lines, float Size) Fit(in RenderContext context, FontHandle f, string value, float size, float width)
    {
        var one = context.Backend.MeasureText(f, value, size).Width;
        // Compares without dividing: one line is kept while it needs no less than two thirds of
        // the size. For a width of 660 that allows text up to 990 wide, drawn at 36 * 660 / 990 =
        // 24. A value without a space cannot be broken, so it stays on one line and shrinks as far
        // as needed.
        if (one * 2 <= width * 3 || value.IndexOf(' ', StringComparison.Ordinal) < 0)
        {
            return ([value], Math.Min(size, size * width / one));
        }

        var middle = value.Length / 2;
        var before = value.LastIndexOf(' ', middle);
        var after = value.IndexOf(' ', middle);
        // A side without a space gives -1, and the other is used; at least one exists after the
        // check above. Otherwise the nearer space wins, and a tie goes to the earlier one. "Shift
        // the offset" has its middle at 8 and spaces at 5 and 9, so it breaks at 9.
        var at = before < 0 ? after : after < 0 ? before : (middle - before <= after - middle ? before : after);
        // The space at the break is left out of both lines.
        string[] lines = [value[..at], value[(at + 1)..]];
        var widest = Math.Max(context.Backend.MeasureText(f, lines[0], size).Width, context.Backend.MeasureText(f, lines[1], size).Width);
        // The wider line sets the size for both, so they look alike and neither passes the width.
        return (lines, Math.Min(size, size * width / widest));
    }

    /// <summary>One recommended stage as a plain row (title, artist, difficulty); the main room's stage rows can take its place.</summary>
    private static void StageRow(DrawList list, in RenderContext context, FontHandle f, StageInfoModel entry, RectF r, float o)
    {
        list.Rect(r, CellColor.WithOpacity(o * 0.8f));
        var m = entry.Model;
        list.Text(f, m?.Title ?? "", new Vector2(r.X + 30, r.Y + 14), 40, Color.White.WithOpacity(o));
        list.Text(f, m?.Artist ?? "", new Vector2(r.X + 30, r.Y + 60), 28, Soft.WithOpacity(o));
        if (m is not null && DifficultyKey(m.Difficulty) is { } key)
        {
            var text = I18N.Text(key);
            // Measured at the size it is drawn with, so the label ends exactly 30 units from the
            // row's right edge.
            var w = context.Backend.MeasureText(f, text, 30).Width;
            list.Text(f, text, new Vector2(r.X + r.Width - 30 - w, r.Y + 36), 30, DifficultyColor(m.Difficulty).WithOpacity(o));
        }
    }

    /// <summary>
    /// Gives the language key of a difficulty. Null for an unknown value tells the callers to draw
    /// no label.
    /// </summary>
    private static string? DifficultyKey(StageDifficulty difficulty) => difficulty switch
    {
        StageDifficulty.Easy => "difficulty_easy",
        StageDifficulty.Normal => "difficulty_normal",
        StageDifficulty.Hard => "difficulty_hard",
        StageDifficulty.Expert => "difficulty_expert",
        StageDifficulty.Insane => "difficulty_insane",
        _ => null,
    };

    /// <summary>
    /// Insane falls into the default colour. Unknown values would as well, but the callers ask for
    /// a colour only after DifficultyKey has returned a key.
    /// </summary>
    private static Color DifficultyColor(StageDifficulty difficulty) => difficulty switch
    {
        StageDifficulty.Easy => Green,
        StageDifficulty.Normal => Cyan,
        StageDifficulty.Hard => Gold,
        StageDifficulty.Expert => Pink,
        _ => Red,
    };

    private static void Button(DrawList list, in RenderContext context, FontHandle f, RectF r, string label, Color colour, float o)
    {
        list.Rect(r, colour.WithOpacity(o));
        Text(list, context, f, label, new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), 44, Color.White.WithOpacity(o));
    }

    /// <summary>
    /// Draws one line centred on a point, shrinking it when it is wider than 940. A title 1175 wide
    /// at size 72 is scaled by 0.8 to 57.6.
    /// </summary>
    private static void Text(DrawList list, in RenderContext context, FontHandle f, string value, Vector2 centre, float size, Color color)
    {
        if (value.Length == 0 || size <= 0)
        {
            return;
        }

        var m = context.Backend.MeasureText(f, value, size);
        if (m.Width > 940f)
        {
            size *= 940f / m.Width;
            // Measured again because the centring below needs the width and height at the reduced
            // size.
            m = context.Backend.MeasureText(f, value, size);
        }

        list.Text(f, value, centre - new Vector2(m.Width / 2f, m.Height / 2f), size, color);
    }
}
