/*
 * Turns keyboard input into an edited string and a blinking caret. A tap or Focus goes through
 * UiEventSystem, which calls OnFocusChanged; from then on Update applies typed characters and
 * keys, and LateUpdate shows and places the caret. The buffer holds the text and CaretIndex must
 * stay between 0 and its length, so each edit adjusts both. User edits and assignments to Text end
 * in Changed, which redraws through Refresh before raising ValueChanged. Losing focus, for
 * whatever reason, raises Submitted.
 */
using System.Numerics;
using System.Text;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.UI;

/// <summary>
/// Editable text. A tap focuses it; while focused, typed characters go in at the caret, Backspace and
/// Delete remove around it, Left/Right/Home/End move it, and Enter submits (single line) or breaks
/// the line (multi-line). Escape or a tap elsewhere ends editing. Shows <see cref="Placeholder"/>
/// while empty. Draws through <see cref="TextDisplay"/> (the object's <see cref="TextRenderer"/>).
/// </summary>
public sealed class TextField : UiElement
{
    /// <summary>
    /// The real text. TextDisplay.Text is no substitute, since it holds the placeholder while this
    /// is empty.
    /// </summary>
    private StringBuilder buffer = new();
    private SceneObject? caretObject;
    private RectRenderer? caret;
    /// <summary>
    /// Seconds of unscaled time since focus was gained, used only for the caret's on/off cycle.
    /// </summary>
    private float blink;
    private string placeholder = string.Empty;

    public string Text
    {
        get => buffer.ToString();
        set
        {
            // Filtering uses the MultiLine and CharacterLimit values of this moment, so set those
            // before the text. The comparison below is made on the filtered result: assigning
            // "a\r" over "a" raises no event.
            var text = Sanitize(value ?? string.Empty);
            if (text == buffer.ToString())
            {
                return;
            }

            buffer.Clear().Append(text);
            // Keeps the caret inside a shorter text: caret 5 with new text "abc" becomes 3. A
            // longer text leaves it where it was.
            CaretIndex = Math.Min(CaretIndex, buffer.Length);
            Changed();
        }
    }

    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? string.Empty;
            Refresh();
        }
    }

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(160, 160, 160);

    public bool MultiLine { get; set; }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Characters before the caret.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>
    /// Mirrors UiEventSystem.Focused. Change focus through Focus or Unfocus so that the two stay in
    /// step.
    /// </summary>
    public bool IsFocused { get; private set; }

    public TextRenderer? TextDisplay { get; set; }

    public event Action<string>? ValueChanged;

    /// <summary>Enter in a single-line field, or editing ended; with the final text.</summary>
    public event Action<string>? Submitted;

    /// <summary>
    /// Goes through the event system so that a field focused before this one is ended, and submits,
    /// first.
    /// </summary>
    public void Focus() => UiEventSystem.For(Loop!).Focus(this);

    public void Unfocus()
    {
        if (IsFocused && Loop is { } loop)
        {
            UiEventSystem.For(loop).Focus(null);
        }
    }

    /// <summary>Moves the caret (clamped to the text).</summary>
    public void SetCaret(int index) => CaretIndex = Math.Clamp(index, 0, buffer.Length);

    /// <summary>Inserts text at the caret as typing would (respecting the limit and the line mode).</summary>
    public void Insert(string text)
    {
        // Collects the result of all characters, so a pasted string raises ValueChanged once, and
        // not at all when every character is refused.
        var changed = false;
        foreach (var c in text)
        {
            changed |= InsertChar(c);
        }

        if (changed)
        {
            Changed();
        }
    }

    /// <summary>
    /// Called by UiEventSystem.Focus after its Focused has been updated. IsFocused is set before
    /// Submitted is raised, so an Unfocus call from a handler does nothing and cannot submit twice.
    /// Resetting blink makes the caret visible at once.
    /// </summary>
    internal void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        blink = 0f;
        if (!focused)
        {
            Raise(Submitted);
        }

        Refresh();
    }

    /// <summary>
    /// Gives the copy its own buffer, as a shared one would let typing in one field alter the
    /// other. The copy starts unfocused because the event system does not know it as the focused
    /// field.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        buffer = new StringBuilder(buffer.ToString());
        IsFocused = false;
    }

    protected internal override void OnCreated()
    {
        TextDisplay ??= GetComponent<TextRenderer>();
        // A copy made from a template already has the template's caret.
        caretObject = SceneObject.Find("Caret") ?? new SceneObject("Caret", SceneObject);
        // With the pivot at the origin, the position computed in PlaceCaret is the caret's
        // top-left corner.
        caretObject.Transform.Pivot = new Vector2(0f, 0f);
        caret = caretObject.GetComponent<RectRenderer>() ?? caretObject.AddComponent<RectRenderer>();
        caret.SortingOrder = 1;
        caretObject.SetActive(false);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    /// <summary>
    /// Hiding or disabling a field while it is being edited ends the edit, so Submitted is raised
    /// here too.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    protected internal override void OnPointerUp(in Finger finger, bool inside)
    {
        if (inside)
        {
            // Focus comes on release, not on press, so a press handed over to a scrolling element
            // never focuses the field. A tap puts the caret at the end of the text, wherever the
            // tap landed.
            Focus();
            CaretIndex = buffer.Length;
        }
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Loop!.Input;
        var changed = false;
        // Characters go in before the editing keys are read, so a Backspace in the same update
        // removes the character just typed.
        foreach (var c in input.TypedChars)
        {
            changed |= InsertChar(c);
        }

        if (input.WasKeyPressed(Key.Backspace) && CaretIndex > 0)
        {
            // The index drops first, then names the character to remove: in "abc" with caret 2,
            // the caret becomes 1 and "ac" remains.
            buffer.Remove(--CaretIndex, 1);
            changed = true;
        }

        if (input.WasKeyPressed(Key.Delete) && CaretIndex < buffer.Length)
        {
            buffer.Remove(CaretIndex, 1);
            changed = true;
        }

        if (input.WasKeyPressed(Key.Left))
        {
            CaretIndex = Math.Max(0, CaretIndex - 1);
        }

        if (input.WasKeyPressed(Key.Right))
        {
            CaretIndex = Math.Min(buffer.Length, CaretIndex + 1);
        }

        if (input.WasKeyPressed(Key.Home))
        {
            // Home and End work on the caret's own line, which in a single-line field is the whole
            // text.
            CaretIndex = LineStart(CaretIndex);
        }

        if (input.WasKeyPressed(Key.End))
        {
            CaretIndex = LineEnd(CaretIndex);
        }

        // Runs before Enter is handled, so listeners get ValueChanged for the last characters
        // before Submitted.
        if (changed)
        {
            Changed();
        }

        if (input.WasKeyPressed(Key.Enter))
        {
            if (MultiLine)
            {
                if (InsertChar('\n'))
                {
                    Changed();
                }
            }
            else
            {
                Unfocus();
            }
        }

        if (input.WasKeyPressed(Key.Escape))
        {
            Unfocus();
        }

        blink += Time.UnscaledDeltaTime;
    }

    protected internal override void LateUpdate()
    {
        if (caretObject is null || caret is null)
        {
            return;
        }

        // Visible for the first 0.53 s of each 1.06 s cycle: blink 0.8 is hidden, 1.2 wraps to
        // 0.14 and shows.
        var visible = IsFocused && (blink % 1.06f) < 0.53f;
        caretObject.SetActive(visible);
        if (visible && TextDisplay is { } display)
        {
            PlaceCaret(display);
        }
    }

    /// <summary>
    /// Recomputes the text layout from the display's font, alignment and spacing, counting only
    /// '\n' as a line break. For "ab\ncd" with caret 4, start is 3, lineIndex 1, the prefix "c" and
    /// the line "cd".
    /// </summary>
    private void PlaceCaret(TextRenderer display)
    {
        var backend = Loop!.Host.Renderer;
        var size = display.FontSize;
        var start = LineStart(CaretIndex);
        var lineIndex = 0;
        for (var i = 0; i < start; i++)
        {
            if (buffer[i] == '\n')
            {
                lineIndex++;
            }
        }

        var font = display.Font ?? TextRenderer.DefaultFont;
        var prefix = buffer.ToString(start, CaretIndex - start);
        var prefixWidth = font is null || prefix.Length == 0 ? 0f : backend.MeasureText(font, prefix, size).Width;
        var line = buffer.ToString(start, LineEnd(CaretIndex) - start);
        var lineWidth = font is null || line.Length == 0 ? 0f : backend.MeasureText(font, line, size).Width;
        var box = Transform.Size;
        var left = -Transform.Pivot.X * box.X;
        var top = -Transform.Pivot.Y * box.Y;
        var lineStart = display.HorizontalAlignment switch
        {
            HorizontalAlignment.Left => left,
            HorizontalAlignment.Right => left + box.X - lineWidth,
            _ => left + ((box.X - lineWidth) / 2f),
        };
        var lines = MultiLine ? CountLines() : 1;
        var lineHeight = size * display.LineSpacing;
        var textTop = display.VerticalAlignment switch
        {
            VerticalAlignment.Top => top,
            VerticalAlignment.Bottom => top + box.Y - (lines * lineHeight),
            _ => top + ((box.Y - (lines * lineHeight)) / 2f),
        };
        caretObject!.Transform.LocalPosition = new Vector3(lineStart + prefixWidth, textTop + (lineIndex * lineHeight), 0);
        // A sixteenth of the font size, but at least 2 units: size 48 gives 3, size 24 gives 2.
        caretObject.Transform.Size = new Vector2(MathF.Max(2f, size / 16f), lineHeight);
        caret!.Color = TextColor;
    }

    private int CountLines()
    {
        // Starts at 1 because breaks separate lines: empty text is one line and "a\n" is two.
        var lines = 1;
        for (var i = 0; i < buffer.Length; i++)
        {
            if (buffer[i] == '\n')
            {
                lines++;
            }
        }

        return lines;
    }

    /// <summary>
    /// Returns whether the character went in, and leaves raising Changed to the caller. Control
    /// characters such as tab are refused, apart from '\n' in multi-line mode.
    /// </summary>
    private bool InsertChar(char c)
    {
        if (c == '\r' || (c == '\n' && !MultiLine) || (char.IsControl(c) && c != '\n'))
        {
            return false;
        }

        if (CharacterLimit > 0 && buffer.Length >= CharacterLimit)
        {
            return false;
        }

        buffer.Insert(CaretIndex++, c);
        return true;
    }

    /// <summary>
    /// Steps back until just after a '\n' or to 0: in "ab\ncd", index 2 gives 0 and index 3 gives
    /// 3.
    /// </summary>
    private int LineStart(int index)
    {
        var i = index;
        while (i > 0 && buffer[i - 1] != '\n')
        {
            i--;
        }

        return i;
    }

    /// <summary>
    /// Stops on the '\n' or at the text's end, so the result can equal buffer.Length: in "ab\ncd",
    /// 0 gives 2 and 4 gives 5.
    /// </summary>
    private int LineEnd(int index)
    {
        var i = index;
        while (i < buffer.Length && buffer[i] != '\n')
        {
            i++;
        }

        return i;
    }

    /// <summary>
    /// Applies the same character rules as InsertChar to a whole string; keep the two alike. Only
    /// kept characters count towards the limit: with limit 3, "a\tbcd" becomes "abc".
    /// </summary>
    private string Sanitize(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c == '\r' || (c == '\n' && !MultiLine) || (char.IsControl(c) && c != '\n'))
            {
                continue;
            }

            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
            {
                break;
            }

            sb.Append(c);
        }

        return sb.ToString();
    }

    private void Changed()
    {
        Refresh();
        Raise(ValueChanged);
    }

    /// <summary>
    /// An exception from a handler is logged here, so it cannot interrupt the edit or focus change
    /// that raised the event.
    /// </summary>
    private void Raise(Action<string>? handler)
    {
        try
        {
            handler?.Invoke(buffer.ToString());
        }
        catch (Exception e)
        {
            Loop?.LogError(e);
        }
    }

    private void Refresh()
    {
        if (TextDisplay is null)
        {
            return;
        }

        var empty = buffer.Length == 0;
        TextDisplay.Text = empty ? placeholder : buffer.ToString();
        TextDisplay.Color = empty ? PlaceholderColor : TextColor;
        // Can only switch wrapping off. In multi-line mode the display's own setting stands.
        TextDisplay.Wrap = MultiLine && TextDisplay.Wrap;
    }
}
