/*
 * Checks the toggle, slider and text field through the input a player would give: taps, drags,
 * typed characters and keys. Typed text waits for a step, while Tap and PressKey step the host
 * themselves, which is why some checks follow them directly.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Engine.Tests.UI;

public sealed class WidgetTests
{
    [Fact]
    public void A_toggle_flips_on_tap_and_shows_its_checkmark_while_on()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var obj = UiTestScene.Box(canvas, "music", 200, 200, 100, 100);
        var check = new SceneObject("check", obj);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        // Sets the starting state without raising ValueChanged, so the list of changes holds only
        // what the two taps cause.
        toggle.SetIsOnWithoutNotify(false);

        host.Tap(200, 200);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        host.Tap(200, 200);
        Assert.False(check.ActiveSelf);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_slider_follows_the_finger_and_sizes_its_fill()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var obj = UiTestScene.Box(canvas, "volume", 540, 500, 800, 40);
        var fill = new SceneObject("fill", obj);
        var slider = obj.AddComponent<Slider>();
        slider.Fill = fill.Transform;

        host.Input.PointerDown(0, 340, 500);
        host.Step();
        // The track runs from 140 to 940, so a press at 340 gives (340 - 140) / 800 = 0.25.
        Assert.Equal(0.25f, slider.Value, 3);
        // Far beyond the right end: the held slider keeps following and stops at 1, where the fill
        // has the full width of 800.
        host.Input.PointerMove(0, 2000, 500);
        host.Step();
        host.Input.PointerUp(0);
        host.Step();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(800f, fill.Transform.Size.X);
        // NaN is turned into 0 rather than stored, so it cannot spread into the fill's size.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_text_field_takes_typed_characters_at_the_caret()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var obj = UiTestScene.Box(canvas, "search", 540, 300, 600, 80);
        var display = obj.AddComponent<TextRenderer>();
        var field = obj.AddComponent<TextField>();
        field.Placeholder = "Search";
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        host.Step();
        Assert.Equal("Search", display.Text);

        host.Tap(540, 300);
        Assert.True(field.IsFocused);
        // The trailing bell character is a control character and must not end up in the text.
        host.Type("helo\u0007");
        host.Step();
        // Moves the caret from 4 to 3, between the l and the o, so the next l makes "hello" and
        // leaves the caret at 4.
        host.PressKey(Key.Left);
        host.Type("l");
        host.Step();
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretIndex);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        Assert.Equal("hell", display.Text);
        Assert.NotNull(obj.Find("Caret"));

        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["hell"], submitted);
    }

    [Fact]
    public void A_multi_line_field_breaks_lines_on_enter_and_respects_its_limit()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var obj = UiTestScene.Box(canvas, "feedback", 540, 800, 800, 400);
        obj.AddComponent<TextRenderer>();
        var field = obj.AddComponent<TextField>();
        field.MultiLine = true;
        field.CharacterLimit = 5;
        field.Focus();

        host.Type("ab");
        host.PressKey(Key.Enter);
        // The line break counts towards the limit of 5, so after "ab" and the break only "cd" fits
        // and "efg" is dropped.
        host.Type("cdefg");
        host.Step();
        Assert.Equal("ab\ncd", field.Text);
        Assert.True(field.IsFocused);

        // Outside the field's box, which takes the focus away. Enter did not, because in a
        // multi-line field it adds a line.
        host.Tap(100, 1800);
        Assert.False(field.IsFocused);
    }
}
