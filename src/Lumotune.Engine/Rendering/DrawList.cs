using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumotune.Engine.Rendering;

public enum DrawKind : byte
{
    Sprite,
    Rect,
    Text,
    PushClip,
    PopClip,
}

/// <summary>
/// One draw command in canvas units. Sprites are drawn as <see cref="Source"/> of the texture
/// into <see cref="Dest"/>, rotated by <see cref="Rotation"/> degrees about <see cref="Pivot"/>
/// (a point inside Dest, in canvas units relative to Dest's top-left).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    public RectF Source;
    public RectF Dest;
    public Vector2 Pivot;
    public float Rotation;
    public Color Tint;
    public FontHandle? Font;
    public string? Text;
    public float FontSize;
}

/// <summary>
/// The frame's commands in painter's order (already sorted). Reused every frame, so a steady
/// frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[1024];

    public int Count { get; private set; }

    /// <summary>The colour the canvas is cleared to before drawing.</summary>
    public Color Background { get; set; } = Color.Black;

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        ref var command = ref Next();
        command = default;
        command.Kind = kind;
        command.Tint = Color.White;
        return ref command;
    }

    public void Sprite(Texture texture, RectF source, RectF dest, Color tint, float rotation = 0f, Vector2 pivot = default)
    {
        // Every field is written, so the slot needs no clearing first (the busiest command of a frame).
        ref var c = ref Next();
        c.Kind = DrawKind.Sprite;
        if (!ReferenceEquals(c.Texture, texture))
        {
            // A steady frame mostly draws the same texture into the same slot: no reference store then.
            c.Texture = texture;
        }
        c.Source = source;
        c.Dest = dest;
        c.Pivot = pivot;
        c.Rotation = rotation;
        c.Tint = tint;
        c.Font = null;
        c.Text = null;
        c.FontSize = 0f;
    }

    public void Rect(RectF dest, Color color, float rotation = 0f, Vector2 pivot = default)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Dest = dest;
        c.Tint = color;
        c.Rotation = rotation;
        c.Pivot = pivot;
    }

    public void Text(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Font = font;
        c.Text = text;
        c.Dest = new RectF(position.X, position.Y, 0, 0);
        c.FontSize = size;
        c.Tint = color;
    }

    public void PushClip(RectF area)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Dest = area;
    }

    public void PopClip() => Add(DrawKind.PopClip);

    /// <summary>The next slot, as it was left by an earlier frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref DrawCommand Next()
    {
        var commands = this.commands;
        var index = Count;
        if ((uint)index >= (uint)commands.Length)
        {
            return ref Grow();
        }

        Count = index + 1;
        return ref commands[index];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref DrawCommand Grow()
    {
        Array.Resize(ref commands, commands.Length * 2);
        return ref commands[Count++];
    }
}
