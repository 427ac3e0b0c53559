/*
 * Turns a SongSpec into time-sorted note events, a section list and a duration. Compose makes one
 * instance per song; Write lays out the form, draws three motifs, then walks the sections while
 * the Write methods append harmony, drums, lead and arpeggio to the shared event list. Melody and
 * chords travel as scale degrees, 0 for the tonic and 7 for its octave, until Pitch makes them
 * MIDI numbers; positions travel as sixteenth steps until StepTime makes them seconds. MakePhrase
 * draws from the shared random, so changing the order or number of its draws changes the tunes a
 * seed gives.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>
/// Writes a song from its <see cref="SongSpec"/>: a fixed form of intro, two duels of call-and-answer phrases, choruses
/// both sides sing together, a break and an outro. Everything random comes from its seed.
/// </summary>
internal sealed class Composer
{
    private const int StepsPerBar = 16;

    /// <summary>
    /// Indexed by melody level 0 to 3, then by a random pick. Numbers are lengths in sixteenth
    /// steps and a negative one is a rest: [-2, 2] is an eighth of silence, then an eighth note.
    /// Cells last 4 or 8 steps.
    /// </summary>
    private static readonly int[][][] RhythmCells =
    [
        [[4], [4], [8], [-4], [4], [8]],
        [[4], [2, 2], [3, 1], [-2, 2], [2, 2], [4], [6, 2]],
        [[2, 2], [1, 1, 2], [2, 1, 1], [4], [3, 1], [2, 2], [1, 1, 1, 1]],
        [[1, 1, 1, 1], [1, 1, 2], [2, 1, 1], [2, 2], [1, 1, 1, 1], [1, 2, 1]],
    ];

    private readonly SongSpec spec;
    private readonly Random random;
    private readonly List<NoteEvent> events = [];
    private readonly double step;

    private readonly int leadBase;

    private Composer(SongSpec spec)
    {
        this.spec = spec;
        random = new Random(spec.Seed);
        // Seconds per sixteenth: at 120 BPM a beat is 0.5 s and a step 0.125 s.
        step = 60.0 / spec.Bpm / 4;
        // Melodies sit in the singing range whatever the key: their tonic between D4 and C#5.
        leadBase = spec.Root;
        // The range 62 to 73 holds twelve semitones, so any root has exactly one place in it: 45
        // climbs through 57 to 69, and 76 drops to 64.
        while (leadBase < 62)
        {
            leadBase += 12;
        }

        while (leadBase > 73)
        {
            leadBase -= 12;
        }
    }

    public static Song Compose(SongSpec spec) => new Composer(spec).Write();

    private Song Write()
    {
        var form = new List<(SectionKind Kind, int Bars)>
        {
            (SectionKind.Intro, 4), (SectionKind.DuelA, 8), (SectionKind.Chorus, 8), (SectionKind.DuelB, 8),
            (SectionKind.Break, 4), (SectionKind.Chorus, 8),
        };
        if (spec.LongForm)
        {
            form.Add((SectionKind.DuelA, 8));
            form.Add((SectionKind.Chorus, 8));
        }

        form.Add((SectionKind.Outro, 4));

        // The chorus lets its last note ring longer and the second duel cuts it short, so held notes differ in length.
        var chorusMotif = MakePhrase(Math.Max(1, spec.MelodyLevel - 1), spec.ChorusChords, endOnTonic: false, Math.Min(spec.HoldSteps + 4, 16));
        var duelMotifs = new Dictionary<SectionKind, List<MelodyNote>>
        {
            [SectionKind.DuelA] = MakePhrase(spec.MelodyLevel, spec.VerseChords, endOnTonic: false, spec.HoldSteps),
            [SectionKind.DuelB] = MakePhrase(spec.MelodyLevel, spec.VerseChords.Reverse().ToArray(), endOnTonic: false, Math.Max(spec.HoldSteps - 2, 4)),
        };

        var sections = new List<Section>();
        var bar = 0;
        for (var s = 0; s < form.Count; s++)
        {
            var (kind, bars) = form[s];
            var start = BarTime(bar);
            var chords = kind is SectionKind.Chorus ? spec.ChorusChords : spec.VerseChords;
            for (var b = 0; b < bars; b++)
            {
                // The progression restarts with each section and wraps, so with four chords bar
                // index 4 is back on the first. Fit and WriteChorus index chords the same way;
                // change one and melody and harmony drift apart.
                var degree = chords[b % chords.Length];
                WriteHarmony(kind, s, bar + b, degree, b == bars - 1, s == form.Count - 1);
                WriteDrums(kind, s, bar + b, b, bars);
            }

            switch (kind)
            {
                case SectionKind.DuelA:
                case SectionKind.DuelB:
                    WriteDuel(duelMotifs[kind], s, bar, bars);
                    break;
                case SectionKind.Chorus:
                    WriteChorus(chorusMotif, s, bar, bars);
                    break;
                case SectionKind.Break:
                    WriteBreakArp(s, bar, bars, chords);
                    break;
            }

            sections.Add(new Section(kind, bar, bars, start, BarTime(bar + bars)));
            bar += bars;
        }

        // The final pad lasts two bars and so rings one bar past the form. At 120 BPM a bar is 2
        // s, and that pad ends exactly here.
        var duration = BarTime(bar) + 2.0;
        // Events were appended part by part, not in time order. List.Sort is not stable, so events
        // with the same start may come out in either order.
        events.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new Song { Spec = spec, Events = events, Sections = sections, Duration = duration };
    }

    private double BarTime(int bar) => bar * StepsPerBar * step;

    /// <summary>
    /// Converts a step of 0 to 15 into seconds. With triplet swing, step 6 is beat offset 4 plus
    /// 8/3, or 6.67 steps into the bar; otherwise odd steps are late by the Swing fraction, so 0.3
    /// puts step 5 at 5.3.
    /// </summary>
    private double StepTime(int bar, int stepInBar)
    {
        if (spec.TripletSwing)
        {
            // Each beat's four sixteenths fall on its triplet places, so even eighths lilt long-short.
            double[] places = [0, 4 / 3.0, 8 / 3.0, 10 / 3.0];
            return BarTime(bar) + ((stepInBar / 4 * 4) + places[stepInBar % 4]) * step;
        }

        var swing = (stepInBar % 2 == 1) ? spec.Swing * step : 0;
        return BarTime(bar) + (stepInBar * step) + swing;
    }

    /// <summary>
    /// Degrees may be negative or pass 6. Floor keeps the index within 0 to 6: degree -1 becomes
    /// octave -1, index 6, where integer division would give octave 0 and index -1. The scale needs
    /// seven entries.
    /// </summary>
    private int Pitch(int degree, int baseMidi)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        var index = degree - (octave * 7);
        return baseMidi + spec.Scale[index] + (12 * octave);
    }

    /// <summary>
    /// Stacks thirds by taking every second degree. Chord 4 gives 4, 6, 8, so results can pass 6;
    /// Pitch and NearestChordTone both fold that.
    /// </summary>
    private int[] ChordDegrees(int degree) => spec.Sevenths ? [degree, degree + 2, degree + 4, degree + 6] : [degree, degree + 2, degree + 4];

    private void WriteHarmony(SectionKind kind, int section, int bar, int degree, bool lastBarOfSection, bool lastSection)
    {
        var barLength = StepsPerBar * step;
        var padLength = lastSection && lastBarOfSection ? barLength * 2 : barLength * 0.98;
        var padVelocity = kind is SectionKind.Intro or SectionKind.Outro or SectionKind.Break ? 0.8 : 0.65;
        foreach (var d in ChordDegrees(degree))
        {
            var midi = Pitch(d, spec.Root);
            // Folds high chord tones down an octave so the pads stay close together. With root 60
            // and a major scale, chord 4 is 67, 71, 74 and becomes 67, 59, 62.
            while (midi > spec.Root + 10)
            {
                midi -= 12;
            }

            events.Add(new NoteEvent(Track.Pad, Side.None, BarTime(bar), padLength, midi, padVelocity, section));
        }

        // Pads are already written here, so only the bass is skipped. The outro starts at bar 40,
        // or 56 in the long form, so its first, third and last bars keep a bass note.
        if (kind == SectionKind.Outro && !lastBarOfSection && bar % 2 == 1)
        {
            return;
        }

        var bassRoot = Pitch(degree, spec.Root - 24);
        // Keeps the bass low: with root 60 in major, degree 4 gives 43 and stays, while degree 6
        // gives 47, above the limit of 46, and drops to 35.
        if (bassRoot > spec.Root - 14)
        {
            bassRoot -= 12;
        }

        // One character per step: '-' extends the note before it, '.' is silence and anything else
        // starts a note. This pattern is one note of eight steps, then half a bar of rest.
        // BassPattern needs at least sixteen characters, as the loop reads them all.
        var pattern = kind is SectionKind.Intro or SectionKind.Break ? "R-------........" : spec.BassPattern;
        if (kind == SectionKind.Outro)
        {
            pattern = lastBarOfSection ? "R---------------" : "R-------5-------";
        }

        for (var i = 0; i < StepsPerBar; i++)
        {
            var c = pattern[i];
            if (c is '.' or '-')
            {
                continue;
            }

            var length = 1;
            while (i + length < StepsPerBar && pattern[i + length] == '-')
            {
                length++;
            }

            // '5' is a fixed seven semitones above the bass root whatever the scale, while '3'
            // goes through Pitch and follows the scale. Unlisted letters, 'R' among them, play the
            // root.
            var midi = c switch
            {
                '5' => bassRoot + 7,
                'o' => bassRoot + 12,
                '3' => Pitch(degree + 2, spec.Root - 24) - (bassRoot > spec.Root - 14 ? 12 : 0),
                _ => bassRoot,
            };
            var velocity = i % 4 == 0 ? 1.0 : 0.8;
            events.Add(new NoteEvent(Track.Bass, Side.None, StepTime(bar, i), (length * step) - 0.01, midi, velocity, section));
        }
    }

    private void WriteDrums(SectionKind kind, int section, int bar, int barInSection, int bars)
    {
        var style = spec.Drums;
        // Marks the closing bar of a section, which leads into the next one; the outro leads
        // nowhere and gets no fill.
        var fill = barInSection == bars - 1 && kind is not SectionKind.Outro;
        for (var i = 0; i < StepsPerBar; i++)
        {
            var time = StepTime(bar, i);
            var kick = style.Kick[i] == 'x';
            var snare = style.Snare[i] == 'x';
            var hat = style.Hat[i] == 'x';
            var open = style.OpenHat[i] == 'x';
            // Intro, break and outro thin out or replace the style's pattern. Duels and choruses
            // have no case and play it as written.
            switch (kind)
            {
                case SectionKind.Intro:
                    // The kick joins for the last two bars only, on steps 0 and 8.
                    kick = barInSection >= bars - 2 && i % 8 == 0;
                    snare = barInSection == bars - 1 && i >= 12;
                    open = false;
                    hat = hat && i % 2 == 0;
                    break;
                case SectionKind.Break:
                    kick = false;
                    snare = barInSection == bars - 1 && i >= 8 && i % 2 == 0;
                    open = false;
                    hat = i % 4 == 2;
                    break;
                case SectionKind.Outro:
                    kick = barInSection < bars - 1 ? i % 8 == 0 : i == 0;
                    snare = barInSection < bars - 1 && snare;
                    hat = barInSection < bars - 1 && hat && i % 2 == 0;
                    open = false;
                    break;
            }

            // Intro and break have set their own closing snares above, so the four-step roll is
            // not forced on them.
            if (fill && kind is not SectionKind.Intro and not SectionKind.Break && i >= 12)
            {
                snare = true;
            }

            var accent = i % 4 == 0 ? 1.0 : 0.75;
            if (kick)
            {
                events.Add(new NoteEvent(Track.Drum, Side.None, time, 0.1, 36, 1.0, section, style.KickVoice));
            }

            if (snare)
            {
                // The roll swells over steps 12 to 15: 0.55, 0.65, 0.75, 0.85.
                var v = fill && i >= 12 ? 0.55 + (0.1 * (i - 12)) : 0.95;
                events.Add(new NoteEvent(Track.Drum, Side.None, time, 0.1, 38, v, section, style.SnareVoice));
            }

            // An open hat replaces the closed one on the same step, so the two do not sound
            // together.
            if (open)
            {
                events.Add(new NoteEvent(Track.Drum, Side.None, time, 0.1, 46, 0.7, section, DrumVoice.OpenHat));
            }
            else if (hat)
            {
                events.Add(new NoteEvent(Track.Drum, Side.None, time, 0.05, 42, 0.55 * accent, section, DrumVoice.Hat));
            }
        }
    }

    private void WriteDuel(List<MelodyNote> motif, int section, int firstBar, int bars)
    {
        // Two-bar phrases: the rival calls, the player answers with the same rhythm, moved up and resolved.
        for (var p = 0; p < bars / 2; p++)
        {
            var bar = firstBar + (p * 2);
            // Eight bars make four phrases: rival call and player answer for round 0, then the
            // same pair for round 1.
            var call = p % 2 == 0;
            var round = p / 2;
            // Fit runs last, so the chord has the final word. This matters for the second duel,
            // whose motif was drawn over the reversed progression but sounds over the normal one.
            var notes = Fit(call ? Vary(motif, round) : Answer(motif, round), spec.VerseChords, p * 2);
            var side = call ? Side.Rival : Side.Player;
            foreach (var n in notes)
            {
                // Steps count across the two-bar phrase, so step 20 is step 4 of the second bar.
                var time = StepTime(bar + (n.Step / StepsPerBar), n.Step % StepsPerBar);
                // Trimming 0.02 s leaves a gap between a note and one that follows directly.
                var length = (n.Length * step) - 0.02;
                events.Add(new NoteEvent(Track.Lead, side, time, length, Pitch(n.Degree, leadBase), 0.85 + (n.Step % 4 == 0 ? 0.15 : 0), section) { Sustained = n.Held });
            }
        }
    }

    private void WriteChorus(List<MelodyNote> motif, int section, int firstBar, int bars)
    {
        for (var p = 0; p < bars / 2; p++)
        {
            // The four phrases are the plain motif, an answer aimed at the tonic, a varied motif
            // and an answer aimed at the fifth.
            var notes = Fit(p == 1 ? Answer(motif, 0) : p == 3 ? Answer(motif, 1) : Vary(motif, p), spec.ChorusChords, p * 2);
            var bar = firstBar + (p * 2);
            foreach (var n in notes)
            {
                var time = StepTime(bar + (n.Step / StepsPerBar), n.Step % StepsPerBar);
                var length = (n.Length * step) - 0.02;
                events.Add(new NoteEvent(Track.Lead, Side.Both, time, length, Pitch(n.Degree, leadBase), 1.0, section) { Sustained = n.Held });
            }

            // The arpeggio runs under the chorus in the gaps the melody leaves.
            for (var b = 0; b < 2; b++)
            {
                var degree = spec.ChorusChords[((p * 2) + b) % spec.ChorusChords.Length];
                WriteArpBar(section, bar + b, degree, Side.None);
            }
        }
    }

    private void WriteBreakArp(int section, int firstBar, int bars, int[] chords)
    {
        for (var b = 0; b < bars; b++)
        {
            WriteArpBar(section, firstBar + b, chords[b % chords.Length], Side.Both);
        }
    }

    /// <summary>
    /// Spreads the chord over one bar. Index 3 of the shape is the added octave for triads, but the
    /// seventh when the song uses sevenths. An ArpStep of 2 plays the shape once, 1 plays it twice;
    /// it must be positive or the loop does not end.
    /// </summary>
    private void WriteArpBar(int section, int bar, int degree, Side side)
    {
        var tones = ChordDegrees(degree).Select(d => Pitch(d, leadBase)).ToList();
        tones.Add(tones[0] + 12);
        var shape = new[] { 0, 1, 2, 3, 2, 1, 0, 2 };
        var index = 0;
        for (var i = 0; i < StepsPerBar; i += spec.ArpStep)
        {
            var midi = tones[shape[index++ % shape.Length] % tones.Count];
            events.Add(new NoteEvent(Track.Arp, side, StepTime(bar, i), (spec.ArpStep * step) - 0.01, midi, i % 4 == 0 ? 0.9 : 0.7, section));
        }
    }

    /// <summary>
    /// Builds a 32-step phrase in two passes: rhythm first, then a degree for each note. The last
    /// holdSteps steps are reserved for one held note, so holdSteps must be above 1 and below 32
    /// for the phrase to have both an ending and a body.
    /// </summary>
    private List<MelodyNote> MakePhrase(int level, int[] chords, bool endOnTonic, int holdSteps)
    {
        var cells = RhythmCells[Math.Clamp(level, 0, 3)];
        var rhythm = new List<(int Step, int Length)>();
        var stepPos = 0;
        const int PhraseSteps = 32;
        while (stepPos < PhraseSteps - holdSteps)
        {
            var cell = cells[random.Next(cells.Length)];
            var cellLength = cell.Sum(Math.Abs);
            // A cell that would run into the held note is replaced by one note filling what is
            // left. With holdSteps 6 the body ends at step 26, so a four-step cell drawn at step
            // 24 becomes a two-step note.
            if (stepPos + cellLength > PhraseSteps - holdSteps)
            {
                cell = [PhraseSteps - holdSteps - stepPos];
            }

            foreach (var part in cell)
            {
                if (part > 0)
                {
                    rhythm.Add((stepPos, part));
                }

                stepPos += Math.Abs(part);
            }
        }

        // One step shorter than its slot, which leaves a breath before the next phrase.
        rhythm.Add((PhraseSteps - holdSteps, holdSteps - 1));

        var notes = new List<MelodyNote>();
        // Starts on the root or third of the first chord, folded into the lowest octave.
        var degree = ChordDegrees(chords[0])[random.Next(2)] % 7;
        for (var i = 0; i < rhythm.Count; i++)
        {
            var (s, length) = rhythm[i];
            var chord = ChordDegrees(chords[(s / StepsPerBar) % chords.Length]);
            var last = i == rhythm.Count - 1;
            if (last)
            {
                degree = endOnTonic ? 7 : NearestChordTone(degree, chord);
            }
            else if (i > 0)
            {
                // Repeated entries act as weights: a move to a neighbouring degree comes up 4
                // times in 9. The moves sum to zero, so the line has no built-in drift up or down.
                int[] moves = [-2, -1, -1, 1, 1, 2, 0, 3, -3];
                degree += moves[random.Next(moves.Length)];
                // Notes on a beat must belong to the chord; those between beats may be passing
                // tones.
                if (s % 4 == 0)
                {
                    degree = NearestChordTone(degree, chord);
                }
            }

            degree = Math.Clamp(degree, 0, 11);
            notes.Add(new MelodyNote(s, length, degree, last));
        }

        return notes;
    }

    /// <summary>Moves the notes on the beats, and the held ending, onto tones of the chord that sounds under them.</summary>
    private List<MelodyNote> Fit(List<MelodyNote> notes, int[] chords, int firstBarInSection) => notes
        .Select(n => n.Step % 4 == 0 || n.Held
            ? n with { Degree = NearestChordTone(n.Degree, ChordDegrees(chords[(firstBarInSection + (n.Step / StepsPerBar)) % chords.Length])) }
            : n)
        .ToList();

    /// <summary>
    /// Tries the chord tones in several octaves and keeps the closest within 0 to 11, the same
    /// range the clamps elsewhere use. Ties go to the one tried first: degree 3 over 0, 2, 4
    /// becomes 2, not 4. A degree outside the range comes back inside, so 13 over that chord gives
    /// 11.
    /// </summary>
    private static int NearestChordTone(int degree, int[] chord)
    {
        var best = degree;
        var bestDistance = int.MaxValue;
        for (var octave = -1; octave <= 2; octave++)
        {
            foreach (var c in chord)
            {
                var candidate = (c % 7) + (7 * octave);
                var distance = Math.Abs(candidate - degree);
                if (distance < bestDistance && candidate is >= 0 and <= 11)
                {
                    best = candidate;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Round 0 returns the motif list itself, not a copy, so callers must not change it; Fit builds
    /// a new list. Later rounds use their own generator, which leaves the shared random untouched.
    /// </summary>
    private List<MelodyNote> Vary(List<MelodyNote> motif, int round)
    {
        if (round == 0)
        {
            return motif;
        }

        // Later calls keep the rhythm and nudge a few inner notes so the repeat is not a copy.
        var variation = new Random(spec.Seed + (round * 31));
        // The first and held notes stay put, and about a third of the others move by one degree.
        // Rhythm and length do not change.
        return motif.Select((n, i) => i > 0 && !n.Held && variation.NextDouble() < 0.35
            ? n with { Degree = Math.Clamp(n.Degree + (variation.Next(2) == 0 ? -1 : 1), 0, 11) }
            : n).ToList();
    }

    /// <summary>
    /// With a call ending on degree 4 in round 0, home is 7 and the shift is 3, so a second-bar 2
    /// becomes 5. Callers then run Fit, which can move the ending: 7 stays over chord 0, 2, 4 but
    /// becomes 6 over 4, 6, 8.
    /// </summary>
    private static List<MelodyNote> Answer(List<MelodyNote> motif, int round)
    {
        // The answer sings the call's first bar a third higher, then its second bar moved so that it
        // comes home: to the tonic on even rounds, to the fifth (a half close that asks for more) on odd ones.
        var home = round % 2 == 0 ? 7 : 4;
        // MakePhrase puts the held note last, so this is the degree the call rests on. The motif
        // must not be empty.
        var callEnd = motif[^1].Degree;
        var shift = home - callEnd;
        var result = new List<MelodyNote>();
        foreach (var n in motif)
        {
            if (n.Held)
            {
                result.Add(n with { Degree = home });
            }
            else if (n.Step < StepsPerBar)
            {
                result.Add(n with { Degree = Math.Clamp(n.Degree + 2, 0, 11) });
            }
            else
            {
                result.Add(n with { Degree = Math.Clamp(n.Degree + shift, 0, 11) });
            }
        }

        return result;
    }

    /// <summary>
    /// Step counts from the start of the two-bar phrase, 0 to 31, and Length is in steps too. Held
    /// marks the phrase's last note and ends up as the event's Sustained flag.
    /// </summary>
    private sealed record MelodyNote(int Step, int Length, int Degree, bool Held);
}
