using static Lumotune.SfxGen.Shapes;

namespace Lumotune.SfxGen;

/// <summary>The recipe of every interface and game sound effect, by its asset name.</summary>
internal static class Effects
{
    public static IReadOnlyList<(string Name, Func<Signal> Make)> All { get; } =
    [
        ("CommonClick", CommonClick),
        ("ClickError", ClickError),
        ("Win", Win),
        ("Lose", Lose),
        ("Screw", Screw),
        ("Firework", Firework),
        ("BoardCollision", BoardCollision),
        ("MetalBoardCollision", MetalBoardCollision),
        ("Unscrew", Unscrew),
        ("HardLevel", HardLevel),
        ("Great", Great),
        ("ScrewCoinCollect", ScrewCoinCollect),
        ("RewardPageBox", RewardPageBox),
        ("RewardPageNormal", RewardPageNormal),
        ("ScrewCollision", ScrewCollision),
        ("ScrewDown", ScrewDown),
        ("ScrewUp", ScrewUp),
        ("SortComplete", SortComplete),
        ("Lightning", Lightning),
        ("SE_Intro3", () => CountIn(72)),
        ("SE_Intro2", () => CountIn(76)),
        ("SE_Intro1", () => CountIn(79)),
        ("SE_IntroGo", IntroGo),
    ];

    /// <summary>A short, soft tick: a high blip that dies within 40 ms over a breath of noise.</summary>
    private static Signal CommonClick() => new Signal(0.06f)
        .Tone(0, 0.06f, Glide(2400, 1500, 0.03f), Pluck(0.001f, 0.012f), Sine)
        .Noise(0, 0.015f, Pluck(0.0005f, 0.003f), Constant(6000), 11, 0.3f)
        .Normalize();

    /// <summary>Two low buzzes falling a tritone: "that did not work".</summary>
    private static Signal ClickError() => new Signal(0.32f)
        .Tone(0, 0.13f, Constant(196), Gate(0.004f, 0.13f, 0.03f), SoftSquare)
        .Tone(0, 0.13f, Constant(198.5f), Gate(0.004f, 0.13f, 0.03f), SoftSquare, 0.6f)
        .Tone(0.16f, 0.15f, Constant(139), Gate(0.004f, 0.15f, 0.05f), SoftSquare)
        .Tone(0.16f, 0.15f, Constant(141), Gate(0.004f, 0.15f, 0.05f), SoftSquare, 0.6f)
        .Normalize();

    /// <summary>Major arpeggio up to the octave, the last note ringing.</summary>
    private static Signal Win()
    {
        var s = new Signal(1.3f);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            s.Tone(i * 0.11f, last ? 0.9f : 0.35f, Constant(Note(notes[i])), Pluck(0.005f, last ? 0.35f : 0.12f), Bell);
        }

        s.Tone(0.33f, 0.9f, Constant(Note(88)), Pluck(0.01f, 0.3f), Sine, 0.3f);
        return s.Room(0.25f, 0.35f).Normalize();
    }

    /// <summary>A slow falling minor figure with a sagging last note.</summary>
    private static Signal Lose()
    {
        var s = new Signal(1.3f);
        s.Tone(0, 0.3f, Constant(Note(67)), Pluck(0.01f, 0.15f), Triangle);
        s.Tone(0.25f, 0.3f, Constant(Note(63)), Pluck(0.01f, 0.15f), Triangle);
        s.Tone(0.5f, 0.8f, Glide(Note(60), Note(58), 0.8f), Pluck(0.01f, 0.3f), Triangle);
        return s.Room(0.2f, 0.3f).Normalize();
    }

    /// <summary>A ratchet: short ticks coming faster and rising.</summary>
    private static Signal Screw() => Ratchet(0.42f, 9, 2200, 3200, accelerate: true);

    private static Signal Unscrew() => Ratchet(0.42f, 9, 3200, 2200, accelerate: false);

    private static Signal Ratchet(float length, int ticks, float fromHz, float toHz, bool accelerate)
    {
        var s = new Signal(length);
        for (var i = 0; i < ticks; i++)
        {
            var x = (float)i / (ticks - 1);
            var at = accelerate ? length * 0.85f * (1 - ((1 - x) * (1 - x))) : length * 0.85f * x * x;
            var hz = fromHz + ((toHz - fromHz) * x);
            s.Noise(at, 0.02f, Pluck(0.0005f, 0.004f), Constant(hz), (uint)(100 + i), 0.8f);
            s.Tone(at, 0.02f, Constant(hz / 2), Pluck(0.0005f, 0.004f), Sine, 0.4f);
        }

        return s.Normalize();
    }

    /// <summary>A launch whistle, a bang, then crackles.</summary>
    private static Signal Firework()
    {
        var s = new Signal(1.4f);
        s.Tone(0, 0.35f, Glide(600, 1800, 0.35f), Gate(0.02f, 0.35f, 0.05f), Sine, 0.25f);
        s.Noise(0.35f, 0.6f, Pluck(0.002f, 0.12f), Glide(3000, 400, 0.5f), 7);
        s.Tone(0.35f, 0.4f, Glide(90, 45, 0.4f), Pluck(0.002f, 0.1f), Sine, 0.8f);
        var rng = new Random(5);
        for (var i = 0; i < 24; i++)
        {
            s.Noise(0.5f + ((float)rng.NextDouble() * 0.8f), 0.015f, Pluck(0.0005f, 0.003f), Constant(5000), (uint)(200 + i), 0.5f);
        }

        return s.Room(0.3f, 0.4f).Normalize();
    }

    /// <summary>A wooden knock: a dropping low tone with a dull noise hit.</summary>
    private static Signal BoardCollision() => new Signal(0.28f)
        .Tone(0, 0.28f, Glide(180, 95, 0.08f), Pluck(0.001f, 0.05f), Sine)
        .Noise(0, 0.06f, Pluck(0.0005f, 0.012f), Constant(1200), 3, 0.6f)
        .Normalize();

    /// <summary>A clang from inharmonic partials of a struck plate.</summary>
    private static Signal MetalBoardCollision()
    {
        var s = new Signal(0.8f);
        float[] ratios = [1f, 2.76f, 5.4f, 8.93f];
        for (var i = 0; i < ratios.Length; i++)
        {
            s.Tone(0, 0.8f, Constant(420 * ratios[i]), Pluck(0.001f, 0.25f / (1 + i)), Sine, 1f / (1 + i));
        }

        s.Noise(0, 0.03f, Pluck(0.0005f, 0.006f), Constant(7000), 9, 0.5f);
        return s.Normalize();
    }

    /// <summary>A low impact with a trembling minor second above: the hard part begins.</summary>
    private static Signal HardLevel()
    {
        var s = new Signal(1.0f);
        s.Tone(0, 0.6f, Glide(110, 55, 0.5f), Pluck(0.002f, 0.2f), Sine);
        s.Noise(0, 0.2f, Pluck(0.001f, 0.06f), Constant(900), 21, 0.5f);
        Func<float, float> tremolo = t => Gate(0.05f, 0.9f, 0.3f)(t) * (0.6f + (0.4f * MathF.Sin(2 * MathF.PI * 9 * t)));
        s.Tone(0.1f, 0.9f, Constant(Note(57)), tremolo, SoftSquare, 0.25f);
        s.Tone(0.1f, 0.9f, Constant(Note(58)), tremolo, SoftSquare, 0.2f);
        return s.Room(0.2f, 0.3f).Normalize();
    }

    /// <summary>A bright two-note sparkle.</summary>
    private static Signal Great() => new Signal(0.55f)
        .Tone(0, 0.3f, Constant(Note(88)), Pluck(0.002f, 0.08f), Bell)
        .Tone(0.07f, 0.45f, Constant(Note(95)), Pluck(0.002f, 0.15f), Bell)
        .Room(0.2f, 0.3f)
        .Normalize();

    /// <summary>A coin: a short note jumping up a fourth.</summary>
    private static Signal ScrewCoinCollect() => new Signal(0.4f)
        .Tone(0, 0.07f, Constant(Note(83)), Gate(0.002f, 0.07f, 0.01f), SoftSquare, 0.7f)
        .Tone(0.07f, 0.33f, Constant(Note(88)), Pluck(0.002f, 0.1f), SoftSquare, 0.7f)
        .Normalize();

    /// <summary>A box opening: an airy upward whoosh that lands on a chord.</summary>
    private static Signal RewardPageBox()
    {
        var s = new Signal(1.1f);
        s.Noise(0, 0.4f, t => MathF.Sin(MathF.PI * t / 0.4f), Glide(400, 5000, 0.4f), 31, 0.6f);
        foreach (var note in new[] { 76, 79, 84 })
        {
            s.Tone(0.35f, 0.75f, Constant(Note(note)), Pluck(0.005f, 0.25f), Bell, 0.5f);
        }

        return s.Room(0.3f, 0.4f).Normalize();
    }

    /// <summary>A gentle rolled chord.</summary>
    private static Signal RewardPageNormal()
    {
        var s = new Signal(0.8f);
        int[] notes = [67, 72, 76];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.04f, 0.7f, Constant(Note(notes[i])), Pluck(0.005f, 0.2f), Bell, 0.6f);
        }

        return s.Room(0.25f, 0.35f).Normalize();
    }

    /// <summary>A small metal tick.</summary>
    private static Signal ScrewCollision() => new Signal(0.16f)
        .Tone(0, 0.16f, Constant(2600), Pluck(0.0005f, 0.03f), Sine, 0.6f)
        .Tone(0, 0.16f, Constant(2600 * 2.76f), Pluck(0.0005f, 0.015f), Sine, 0.3f)
        .Noise(0, 0.01f, Pluck(0.0002f, 0.002f), Constant(8000), 41, 0.4f)
        .Normalize();

    private static Signal ScrewDown() => new Signal(0.22f)
        .Tone(0, 0.22f, Glide(1400, 500, 0.2f), Pluck(0.003f, 0.07f), Triangle)
        .Normalize();

    private static Signal ScrewUp() => new Signal(0.22f)
        .Tone(0, 0.22f, Glide(500, 1400, 0.2f), Pluck(0.003f, 0.07f), Triangle)
        .Normalize();

    /// <summary>Three rising notes and a held fifth: done.</summary>
    private static Signal SortComplete()
    {
        var s = new Signal(0.75f);
        int[] notes = [74, 78, 81];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.09f, 0.25f, Constant(Note(notes[i])), Pluck(0.004f, 0.08f), Triangle);
        }

        s.Tone(0.27f, 0.45f, Constant(Note(86)), Pluck(0.004f, 0.18f), Bell, 0.8f);
        return s.Room(0.2f, 0.3f).Normalize();
    }

    /// <summary>A sharp crack followed by a long rolling rumble.</summary>
    private static Signal Lightning()
    {
        var s = new Signal(1.5f);
        s.Noise(0, 0.15f, Pluck(0.0005f, 0.03f), Constant(7000), 51);
        s.Noise(0.05f, 1.4f, t => Pluck(0.1f, 0.45f)(t) * (0.7f + (0.3f * MathF.Sin(2 * MathF.PI * 3 * t))), Constant(180), 52, 2.5f);
        s.Tone(0.05f, 1.2f, Glide(60, 35, 1.2f), Pluck(0.05f, 0.4f), Sine, 0.5f);
        return s.Room(0.3f, 0.4f).Normalize();
    }

    /// <summary>
    /// One count-in beat: a marimba-like note (fundamental and a quick fourth partial) so the three
    /// beats are three distinct voices rising towards the "go".
    /// </summary>
    private static Signal CountIn(int midi) => new Signal(0.32f)
        .Tone(0, 0.32f, Constant(Note(midi)), Pluck(0.002f, 0.09f), Sine)
        .Tone(0, 0.12f, Constant(Note(midi) * 4), Pluck(0.001f, 0.015f), Sine, 0.35f)
        .Tone(0, 0.32f, Constant(Note(midi - 12)), Pluck(0.002f, 0.06f), Sine, 0.4f)
        .Normalize();

    /// <summary>"Go": a bright major chord on the octave, held a little longer, with a lift in pitch.</summary>
    private static Signal IntroGo()
    {
        var s = new Signal(0.6f);
        foreach (var note in new[] { 84, 88, 91 })
        {
            s.Tone(0, 0.6f, Glide(Note(note) * 0.97f, Note(note), 0.04f), Pluck(0.003f, 0.2f), Bell, 0.6f);
        }

        s.Tone(0, 0.6f, Constant(Note(72)), Pluck(0.003f, 0.15f), Triangle, 0.5f);
        s.Noise(0, 0.03f, Pluck(0.0005f, 0.006f), Constant(6000), 61, 0.3f);
        return s.Room(0.2f, 0.3f).Normalize();
    }
}
