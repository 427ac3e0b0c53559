namespace Lumotune.Engine.Rendering;

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float px, float py) => px >= X && px < Right && py >= Y && py < Bottom;
}

/// <summary>8-bit RGBA colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>The colour with its alpha multiplied by <paramref name="opacity"/> (0..1).</summary>
    public Color WithOpacity(float opacity) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * opacity), 0, 255) };

    /// <summary>
    /// <paramref name="top"/> laid over <paramref name="below"/> ("over" in straight alpha): one colour that,
    /// drawn once, blends onto any pixel as the two drawn one after the other do (to within rounding).
    /// </summary>
    public static Color Over(Color top, Color below)
    {
        var at = top.A / 255f;
        var ab = below.A / 255f * (1f - at);
        var a = at + ab;
        if (a <= 0f)
        {
            return Transparent;
        }

        byte Mix(byte t, byte b) => (byte)Math.Clamp(MathF.Round(((t * at) + (b * ab)) / a), 0, 255);
        return new Color(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B), (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));
    }

    public static Color FromHex(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}

public readonly record struct TextMetrics(float Width, float Height);
