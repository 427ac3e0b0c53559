using System.IO.Hashing;
using System.Numerics;
using System.Text;

namespace Lumotune.Charting;

/// <summary>
/// Paints a cover for a song that comes without one: a night sky in two hues over a horizon, a striped
/// sun, the four lanes running into the distance with a few notes on them and a scatter of stars. Every
/// choice comes from the seed (a song's own digest, or its title's), so the same song always gets the
/// same cover on every machine and two songs rarely look alike. The pixels are RGBA, rows top to bottom;
/// whoever shows or stores them encodes them.
/// </summary>
public static class CoverArt
{
    public const int Size = 512;

    /// <summary>The seed for a song known only by its title.</summary>
    public static ulong SeedOf(string title) => XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(title));

    /// <summary>A square of <paramref name="size"/> pixels, 4 bytes each (R, G, B, A; opaque).</summary>
    public static byte[] Paint(ulong seed, int size = Size)
    {
        var random = new SplitMix(seed);
        var hueSky = random.NextFloat();
        var hueSun = (hueSky + 0.35f + (random.NextFloat() * 0.3f)) % 1f;
        var skyTop = Hsv(hueSky, 0.75f, 0.16f);
        var skyLow = Hsv((hueSky + 0.08f) % 1f, 0.8f, 0.55f);
        var sunHot = Hsv(hueSun, 0.55f, 1f);
        var sunCool = Hsv((hueSun + 0.9f) % 1f, 0.85f, 0.95f);
        var laneInk = Hsv((hueSun + 0.5f) % 1f, 0.6f, 1f);
        var horizon = 0.56f + (random.NextFloat() * 0.08f);
        var sunCentre = new Vector2(0.5f + ((random.NextFloat() - 0.5f) * 0.3f), horizon - 0.02f);
        var sunRadius = 0.2f + (random.NextFloat() * 0.08f);
        var stripes = 7 + (int)(random.NextFloat() * 5);
        var stars = new Vector3[40];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = new Vector3(random.NextFloat(), random.NextFloat() * horizon * 0.9f, 0.002f + (random.NextFloat() * 0.004f));
        }

        // Notes on the lanes: (lane 0-3, depth 0 = horizon .. 1 = bottom edge).
        var notes = new Vector2[5 + (int)(random.NextFloat() * 4)];
        for (var i = 0; i < notes.Length; i++)
        {
            notes[i] = new Vector2((int)(random.NextFloat() * 4), 0.15f + (random.NextFloat() * 0.8f));
        }

        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var u = (px + 0.5f) / size;
                var v = (py + 0.5f) / size;
                var c = Shade(u, v);
                var at = ((py * size) + px) * 4;
                rgba[at] = ToByte(c.X);
                rgba[at + 1] = ToByte(c.Y);
                rgba[at + 2] = ToByte(c.Z);
                rgba[at + 3] = 255;
            }
        }

        return rgba;

        Vector3 Shade(float u, float v)
        {
            Vector3 colour;
            if (v < horizon)
            {
                var t = v / horizon;
                colour = Vector3.Lerp(skyTop, skyLow, t * t);
                foreach (var star in stars)
                {
                    var d = Vector2.Distance(new Vector2(u, v), new Vector2(star.X, star.Y));
                    colour += new Vector3(1f) * MathF.Max(0f, 1f - (d / star.Z)) * 0.9f;
                }

                var toSun = Vector2.Distance(new Vector2(u, v), sunCentre);
                if (toSun < sunRadius)
                {
                    var s = (v - (sunCentre.Y - sunRadius)) / (2 * sunRadius);
                    var band = s * stripes;
                    // The slits thicken toward the horizon.
                    var slit = s > 0.2f && (band - MathF.Floor(band)) < (s - 0.2f) * 0.9f;
                    if (!slit)
                    {
                        colour = Vector3.Lerp(sunHot, sunCool, Math.Clamp(s, 0f, 1f));
                    }
                }
                else
                {
                    colour += sunHot * 0.35f * MathF.Max(0f, 1f - ((toSun - sunRadius) / 0.25f));
                }
            }
            else
            {
                var depth = (v - horizon) / (1f - horizon);
                colour = Vector3.Lerp(skyTop * 0.6f, skyTop * 1.4f, depth);
                colour += skyLow * 0.5f * MathF.Max(0f, 1f - (depth * 6f));

                // The lanes: five rails meeting at the vanishing point above the horizon's centre.
                var spread = 0.05f + (depth * 0.95f);
                var x = (u - 0.5f) / spread;
                for (var rail = -2; rail <= 2; rail++)
                {
                    var d = MathF.Abs(x - (rail * 0.25f)) * spread * Size;
                    colour += laneInk * MathF.Max(0f, 1f - (d / (1f + (depth * 2f)))) * 0.8f;
                }

                // Cross lines that rush toward the player.
                var row = 1f / MathF.Max(depth, 0.02f);
                var line = row - MathF.Floor(row);
                colour += laneInk * 0.25f * MathF.Max(0f, 1f - (MathF.Min(line, 1f - line) * 8f / row)) * depth;

                foreach (var note in notes)
                {
                    var laneCentre = (-0.375f + (note.X * 0.25f)) * (0.05f + (note.Y * 0.95f));
                    var noteV = horizon + (note.Y * (1f - horizon));
                    var half = new Vector2(0.09f, 0.03f) * (0.05f + (note.Y * 0.95f));
                    var dx = MathF.Abs(u - 0.5f - laneCentre) / half.X;
                    var dy = MathF.Abs(v - noteV) / half.Y;
                    if (dx < 1f && dy < 1f)
                    {
                        var rim = MathF.Max(dx, dy) > 0.7f;
                        colour = rim ? Vector3.One : Vector3.Lerp(sunHot, laneInk, note.X / 3f);
                    }
                }
            }

            // A soft vignette keeps the edges from competing with the row's text.
            var edge = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
            return colour * (1f - (0.45f * MathF.Max(0f, edge - 0.35f)));
        }
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static Vector3 Hsv(float h, float s, float v)
    {
        var i = (int)MathF.Floor(h * 6f);
        var f = (h * 6f) - i;
        var p = v * (1f - s);
        var q = v * (1f - (f * s));
        var t = v * (1f - ((1f - f) * s));
        return (i % 6) switch
        {
            0 => new Vector3(v, t, p),
            1 => new Vector3(q, v, p),
            2 => new Vector3(p, v, t),
            3 => new Vector3(p, q, v),
            4 => new Vector3(t, p, v),
            _ => new Vector3(v, p, q),
        };
    }

    /// <summary>A small seeded generator whose sequence is fixed by its algorithm, not by a runtime's.</summary>
    private struct SplitMix(ulong state)
    {
        private ulong state = state;

        public float NextFloat()
        {
            state += 0x9E3779B97F4A7C15ul;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            z ^= z >> 31;
            return (z >> 40) / (float)(1 << 24);
        }
    }
}
