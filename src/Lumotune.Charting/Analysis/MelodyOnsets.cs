namespace Lumotune.Charting.Analysis;

/// <summary>
/// The onsets of the notes a player follows: the melody and the lines around it, not the drums, the bass or
/// the echoes. Drum hits are taken out of the spectrum first (<see cref="HarmonicSplit"/>); then, for every
/// pitch of the singing register, the harmonics are summed into a salience; an onset is a frame where
/// saliences rise, kept only when one pitch sounds, just after it, 2.25 times as loud as at its quietest just
/// before, and at 8 % or more of the loudest note of the few seconds around, 18 % of the song's usual
/// loudest and 2.5 times that pitch's median over the song (an echo or a reverb tail is far quieter than the
/// note it repeats; an intro's chords are quieter than the tune; the accompaniment's pitches sound all along);
/// it must also gain twice as much as the semitones either side (a kick drum's thump spreads over them all).
/// Quick runs keep to the song's grid, which is learned from those sure notes (straight, swung or triplet
/// places within the beat): on it a rise of 1.6 times is enough, since a run over chord tones that still ring
/// rises less than a note out of silence, and a grid point the candidate picker passed over is looked at too
/// (a quiet note under a loud chord hardly moves the summed rise) but needs a rise of 3 times; and a pitch that already sounds counts as struck again where its
/// phase strays from its steady course (<see cref="Spectrogram.Surprise"/>) three times as much as just before
/// and as it usually does, unless a lower pitch whose overtone it is strays as much. A synth bell on the grid
/// whose fundamental a pad's harmonics bury is heard by its own partials (2.5, 4.5, 6 and 8 times the note) rising
/// together, 2.5 times, above 80 % of the loudness floor, twice as much as the semitones either side and eight times
/// the register's median gain (a drum lifts every pitch's partials at once); not where a harmonic tone an octave
/// below rises 2.5 times (an odd-harmonic lead lands on those partials), nor where the same partials rose four
/// times as much in the 0.8 s before (an echo).
/// </summary>
internal static class MelodyOnsets
{
    public const int LowestMidi = 55;
    public const int HighestMidi = 96;

    private const int Harmonics = 6;
    private const double TopHarmonicMidi = 110;
    private const double LoudestRadiusSeconds = 2;

    /// <summary>A bell's bright partials reach above the harmonics a salience sums: its attack is heard up there.</summary>
    private const double TopBellMidi = 119;

    /// <summary>The lowest pitch whose overtones (up to the 6th) reach the register.</summary>
    private const int LowestUndertone = LowestMidi - 31;

    /// <summary>Semitones from a note up to its 2nd to 6th harmonics.</summary>
    private static readonly int[] OvertoneSteps = [12, 19, 24, 28, 31];

    /// <summary>The harmonics summed into a pitch's salience, weighted down the series.</summary>
    private static readonly (double Ratio, float Weight)[] HarmonicPartials = [.. Enumerable.Range(1, Harmonics).Select(h => ((double)h, MathF.Pow(0.8f, h - 1)))];

    /// <summary>
    /// A synth bell's partials above its fundamental (a carrier with a modulator three and a half times its
    /// frequency): 2.5, 4.5, 6 and 8 times the note, none of them a harmonic but the 6th. Its fundamental is weak at
    /// the attack, where the modulation is deepest, and lies under a pad's harmonics when the bell plays chord tones.
    /// </summary>
    private static readonly (double Ratio, float Weight)[] BellPartials = [(2.5, 1f), (4.5, 1f), (6, 1f), (8, 1f)];

    private static readonly Comparer<PeakPicker.Peak> ByFrame = Comparer<PeakPicker.Peak>.Create((a, b) => a.Frame.CompareTo(b.Frame));

    /// <summary>The detector's settings: how many frames a rise is measured over, how far either side of a
    /// candidate the new pitch is compared, how much it must rise, how loud it must be against the loudest note
    /// around, the candidate picker's threshold, and how loud against the song's usual loudest (the 75th
    /// percentile of the loudest-around level), how far above its own median a pitch must sound, how much more it
    /// must gain than its neighbouring semitones, the rise enough on the grid, how near a grid point counts as on
    /// it, the share of the sure notes a place in the beat needs to be on the grid; for a pitch struck again, how
    /// much its phase surprise must grow, how far above its usual surprise it must be, its share of the loudness
    /// floor, how much of its surprise a lower pitch must show to own it as an overtone; and the shortest gap
    /// between two onsets (a note's attack and its filter sweep or vibrato are one onset); the rise a grid point
    /// the candidate picker passed over needs; and for a bell on the grid, how much its partials must rise, their
    /// share of the loudness floor, how far above their median, how much more than the semitones either side and
    /// than the register's median gain, how much larger an earlier rise on them makes this one its echo and how far
    /// back one is looked for, and the rise of the harmonic tone an octave below that explains them.</summary>
    internal sealed record Settings(
        int Lag = 1,
        int Reach = 1,
        float Rise = 2.25f,
        float ShareOfLoudest = 0.08f,
        double Delta = 0.05,
        float ShareOfSong = 0.18f,
        float OverUsual = 2.5f,
        float OverNeighbours = 2f,
        float GridRise = 1.6f,
        double GridReachSeconds = 0.01,
        float GridShare = 0.05f,
        float StrikeRise = 3f,
        float StrikeOverUsual = 3f,
        float StrikeFloor = 0.6f,
        float StrikeUndertone = 0.7f,
        double MinGapSeconds = 0.06,
        float MissedRise = 3f,
        float BellRise = 2.5f,
        float BellFloor = 0.8f,
        float BellOverUsual = 2f,
        float BellOverNeighbours = 2f,
        float BellOverAll = 8f,
        float BellEcho = 4f,
        double BellEchoSeconds = 0.8,
        float BellUnderRise = 2.5f);

    /// <summary>
    /// The onsets; for each, the MIDI note that rose most among those that made it a note, NaN for a pitch struck
    /// again (where the spectrum around the onset names no pitch, this one stands in); and the salience of every pitch of the register in
    /// every frame (frame-major), which the held notes are followed in.
    /// </summary>
    public sealed record Result(List<PeakPicker.Peak> Onsets, List<float> Pitches, float[] Salience);

    /// <summary>A register's levels (frame-major) with the pitches below it whose overtones land in it.</summary>
    private sealed record Levels(float[] Register, float[] Below, int Frames)
    {
        public const int Pitches = HighestMidi - LowestMidi + 1;

        public const int BelowPitches = LowestMidi - LowestUndertone;

        /// <summary>A pitch's quietest level just before a frame and its loudest just after; negative pitches are below the register.</summary>
        public (float Low, float High) Swing(int m, int frame, int reach) => m >= 0
            ? MelodyOnsets.Swing(Register, Pitches, Frames, m, frame, reach)
            : MelodyOnsets.Swing(Below, BelowPitches, Frames, m + BelowPitches, frame, reach);
    }

    /// <summary>The onsets; <paramref name="beats"/> (ascending, may be empty) gives the grid a quick run keeps to.</summary>
    public static Result Find(Spectrogram spectrogram, HarmonicSplit split, IReadOnlyList<double> beats, CancellationToken cancellation) =>
        Find(spectrogram, split, beats, new Settings(), cancellation);

    internal static Result Find(Spectrogram spectrogram, HarmonicSplit split, IReadOnlyList<double> beats, Settings settings, CancellationToken cancellation)
    {
        const int Pitches = Levels.Pitches;
        var frames = spectrogram.Frames;
        var salience = Salience(spectrogram, split.Held, LowestMidi, Pitches, HarmonicPartials, cancellation);
        var odf = RiseFunction(salience, Pitches, frames, settings.Lag);
        var top = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var row = salience.AsSpan(i * Pitches, Pitches);
            foreach (var v in row)
            {
                top[i] = MathF.Max(top[i], v);
            }
        }

        cancellation.ThrowIfCancellationRequested();
        // How loud a new note must be: a share of the loudest note around it, and a share of the song's usual
        // loudest, so the accompaniment of an intro or an outro (the loudest thing there) is not taken for the tune.
        var loudest = RunningMax(top, (int)Math.Round(LoudestRadiusSeconds / spectrogram.FrameSeconds));
        var songLevel = PeakPicker.Percentile(loudest, 0.75) * settings.ShareOfSong;
        var floor = loudest.Select(v => MathF.Max(settings.ShareOfLoudest * v, songLevel)).ToArray();
        var usual = UsualLevels(salience, Pitches, frames, settings.OverUsual);
        var levels = new Levels(salience, [], frames);

        var candidates = PeakPicker.Pick(odf, spectrogram, delta: settings.Delta, minGapSeconds: settings.MinGapSeconds, scaleShare: 1.0);
        var sure = candidates.Where(p => IsNewNote(p.Frame, levels, usual, floor[p.Frame], settings.Rise, settings) >= 0).ToList();
        var grid = LearnedGrid(beats, sure, settings.GridShare);

        // A quiet note on the grid under a loud chord hardly moves the summed rise, so the picker may pass over
        // it: each grid point with no candidate near is looked at too, at its strongest rise, and held to a
        // steeper rise than a candidate (its phase stray alone would take any chord change on the grid).
        var missed = MissedGridPoints(candidates, grid, odf, spectrogram, settings.MinGapSeconds);
        candidates = [.. candidates.Concat(missed)];
        candidates.Sort(ByFrame);
        var missedFrames = missed.Select(p => p.Frame).ToHashSet();

        cancellation.ThrowIfCancellationRequested();
        var heldSurprise = HeldSurprise(spectrogram, split);
        var surprise = new Levels(
            Salience(spectrogram, heldSurprise, LowestMidi, Pitches, HarmonicPartials, cancellation),
            Salience(spectrogram, heldSurprise, LowestUndertone, Levels.BelowPitches, HarmonicPartials, cancellation),
            frames);
        var usualSurprise = UsualLevels(surprise.Register, Pitches, frames, settings.StrikeOverUsual);
        var bell = new Levels(Salience(spectrogram, split.Held, LowestMidi, Pitches, BellPartials, cancellation, TopBellMidi), [], frames);
        var usualBell = UsualLevels(bell.Register, Pitches, frames, settings.BellOverUsual);
        var onsets = new List<PeakPicker.Peak>();
        var pitches = new List<float>();
        foreach (var p in candidates)
        {
            var wasMissed = missedFrames.Contains(p.Frame);
            var onGrid = wasMissed || IsNear(grid, p.Time, settings.GridReachSeconds);
            var rise = wasMissed ? settings.MissedRise : onGrid ? settings.GridRise : settings.Rise;
            var pitch = onGrid || sure.BinarySearch(p, ByFrame) >= 0 ? IsNewNote(p.Frame, levels, usual, floor[p.Frame], rise, settings) : -1;
            if (pitch >= 0)
            {
                onsets.Add(p);
                pitches.Add(pitch + LowestMidi);
            }
            else if (onGrid && !wasMissed && IsStruckAgain(p.Frame, levels, surprise, usualSurprise, floor[p.Frame], settings) >= 0)
            {
                // A pitch struck again strays in its overtones too: which one is the note is left to the spectrum.
                onsets.Add(p);
                pitches.Add(float.NaN);
            }
            else if (onGrid && IsBellNote(p.Frame, bell, levels, usualBell, settings.BellFloor * floor[p.Frame], settings) is var rung && rung >= 0)
            {
                onsets.Add(p);
                pitches.Add(rung + LowestMidi);
            }
        }

        return new Result(onsets, pitches, salience);
    }

    /// <summary>The grid points no candidate is near, each at the frame of highest rise within two frames of it.</summary>
    private static List<PeakPicker.Peak> MissedGridPoints(List<PeakPicker.Peak> candidates, double[] grid, float[] odf, Spectrogram spectrogram, double gap)
    {
        var times = candidates.Select(c => c.Time).ToArray();
        var missed = new List<PeakPicker.Peak>();
        foreach (var t in grid)
        {
            var centre = (int)Math.Round(t / spectrogram.FrameSeconds);
            if (IsNear(times, t, gap * 0.75) || centre < 1 || centre >= odf.Length)
            {
                continue;
            }

            var best = centre;
            for (var f = Math.Max(1, centre - 2); f <= Math.Min(odf.Length - 1, centre + 2); f++)
            {
                best = odf[f] > odf[best] ? f : best;
            }

            missed.Add(new PeakPicker.Peak(best, spectrogram.TimeOf(best), odf[best]));
        }

        return missed;
    }

    /// <summary>Each beat and the three quarters between it and the next.</summary>
    private static double[] Sixteenths(IReadOnlyList<double> beats)
    {
        var grid = new List<double>(beats.Count * 4);
        for (var k = 0; k < beats.Count; k++)
        {
            grid.Add(beats[k]);
            if (k + 1 < beats.Count)
            {
                var step = (beats[k + 1] - beats[k]) / 4;
                grid.Add(beats[k] + step);
                grid.Add(beats[k] + (2 * step));
                grid.Add(beats[k] + (3 * step));
            }
        }

        return [.. grid];
    }

    private static bool IsNear(double[] sorted, double t, double reach)
    {
        var i = Array.BinarySearch(sorted, t);
        if (i >= 0)
        {
            return true;
        }

        i = ~i;
        return (i < sorted.Length && sorted[i] - t <= reach) || (i > 0 && t - sorted[i - 1] <= reach);
    }

    /// <summary>How loud each pitch usually sounds (its median over the song, sampled every fourth frame), times a share.</summary>
    private static float[] UsualLevels(float[] salience, int pitches, int frames, float share)
    {
        var usual = new float[pitches];
        var column = new float[(frames + 3) / 4];
        for (var m = 0; m < pitches; m++)
        {
            var n = 0;
            for (var i = 0; i < frames; i += 4)
            {
                column[n++] = salience[(i * pitches) + m];
            }

            Array.Sort(column, 0, n);
            usual[m] = n == 0 ? 0 : share * column[n / 2];
        }

        return usual;
    }

    /// <summary>
    /// The pitch (index in the register, -1 for none) that, just after the candidate, sounds above the floors, far
    /// louder than at its quietest just before, and gains more than the semitones beside it; of several, the one
    /// that gains most, or a passing pitch an octave or a twelfth below it that gains half as much (the note's
    /// fundamental, not one of its overtones).
    /// </summary>
    private static int IsNewNote(int frame, Levels levels, float[] usual, float floor, float rise, Settings settings)
    {
        Span<float> gains = stackalloc float[Levels.Pitches];
        var best = -1;
        for (var m = 0; m < Levels.Pitches; m++)
        {
            var (low, high) = levels.Swing(m, frame, settings.Reach);
            gains[m] = high >= floor && high >= usual[m] && high >= rise * low && StandsOut(frame, levels, m, high - low, settings.OverNeighbours, settings.Reach) ? high - low : 0f;
            if (gains[m] > 0 && (best < 0 || gains[m] > gains[best]))
            {
                best = m;
            }
        }

        var found = true;
        while (best >= 0 && found)
        {
            found = false;
            foreach (var step in OvertoneSteps.AsSpan(0, 2))
            {
                if (best - step >= 0 && gains[best - step] >= 0.5f * gains[best])
                {
                    best -= step;
                    found = true;
                    break;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The pitch (-1 for none) whose bell partials rise together just after the frame: far above their quietest just
    /// before and their usual level, more than the semitones either side and than the register at large; not a
    /// harmonic tone an octave below, nor an echo of a louder rise on them just before.
    /// </summary>
    private static int IsBellNote(int frame, Levels bell, Levels harmonic, float[] usual, float floor, Settings settings)
    {
        Span<float> gains = stackalloc float[Levels.Pitches];
        for (var m = 0; m < Levels.Pitches; m++)
        {
            var (low, high) = bell.Swing(m, frame, settings.Reach);
            gains[m] = MathF.Max(0, high - low);
        }

        gains.Sort();
        var broad = settings.BellOverAll * gains[Levels.Pitches / 2];
        var best = -1;
        var bestGain = 0f;
        for (var m = 0; m < Levels.Pitches; m++)
        {
            var (low, high) = bell.Swing(m, frame, settings.Reach);
            var gain = high - low;
            if (gain > bestGain && gain >= broad && high >= floor && high >= usual[m] && high >= settings.BellRise * low && StandsOut(frame, bell, m, gain, settings.BellOverNeighbours, settings.Reach)
                && !RisesAsTone(harmonic, m - 12, frame, settings.BellUnderRise, settings.Reach))
            {
                best = m;
                bestGain = gain;
            }
        }

        if (best >= 0 && settings.BellEcho > 0)
        {
            // An echo repeats a note a fixed delay later, several times quieter; a run's repeated notes are about as
            // loud as each other. The frames of this rise itself are left out.
            var reach = (int)Math.Round(settings.BellEchoSeconds * Spectrogram.FramesPerSecond);
            for (var f = Math.Max(0, frame - reach); f <= frame - (4 * (settings.Reach + 3)); f++)
            {
                if (GainOf(bell, best, f, settings.Reach) >= settings.BellEcho * bestGain)
                {
                    return -1;
                }
            }
        }

        return best;
    }

    /// <summary>Whether a harmonic tone rises on the pitch (one with odd harmonics only, an octave below a bell's pitch, lands on its partials).</summary>
    private static bool RisesAsTone(Levels harmonic, int m, int frame, float rise, int reach)
    {
        if (m < 0)
        {
            return false;
        }

        var (low, high) = harmonic.Swing(m, frame, reach);
        return high >= rise * low;
    }

    /// <summary>How much a pitch's level rises across the frame.</summary>
    private static float GainOf(Levels levels, int m, int frame, int reach)
    {
        var (low, high) = levels.Swing(m, frame, reach);
        return high - low;
    }

    /// <summary>Whether the pitch gains clearly more than the semitones either side: a tone lands in its own band, a thump spreads over all of them.</summary>
    private static bool StandsOut(int frame, Levels levels, int m, float gain, float overNeighbours, int reach)
    {
        for (var n = Math.Max(0, m - 1); n <= Math.Min(Levels.Pitches - 1, m + 1); n++)
        {
            var (low, high) = levels.Swing(n, frame, reach);
            if (n != m && gain < overNeighbours * (high - low))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The phase surprise of the held part only: a drum hit strays in every band and is no note.</summary>
    private static float[] HeldSurprise(Spectrogram spectrogram, HarmonicSplit split)
    {
        var surprise = spectrogram.Surprise;
        var held = new float[surprise.Length];
        for (var i = 0; i < held.Length; i++)
        {
            var sum = split.Held[i] + split.Struck[i];
            held[i] = sum > 1e-12f ? surprise[i] * split.Held[i] / sum : 0f;
        }

        return held;
    }

    /// <summary>
    /// Whether a pitch that already sounds is struck again: a fresh attack on a ringing tone hardly changes its
    /// loudness, but its phase leaves the steady course, far more than just before and than that pitch usually
    /// does; unless a lower pitch, of which it is an overtone, strays as much (a bass or pad note's harmonic).
    /// </summary>
    private static int IsStruckAgain(int frame, Levels levels, Levels surprise, float[] usualSurprise, float floor, Settings settings)
    {
        var best = -1;
        var bestPeak = 0f;
        for (var m = 0; m < Levels.Pitches; m++)
        {
            var peak = StrayPeak(surprise, m, frame);
            if (peak < usualSurprise[m])
            {
                continue;
            }

            var before = float.MaxValue;
            for (var f = Math.Max(0, frame - 7); f <= Math.Max(0, frame - 4); f++)
            {
                before = MathF.Min(before, surprise.Register[(f * Levels.Pitches) + m]);
            }

            var (_, high) = levels.Swing(m, frame, settings.Reach);
            if (peak > bestPeak && high >= settings.StrikeFloor * floor && peak >= settings.StrikeRise * before && !IsOvertone(surprise, m, frame, settings.StrikeUndertone * peak, settings.Reach))
            {
                best = m;
                bestPeak = peak;
            }
        }

        return best;
    }

    /// <summary>The register pitch's largest surprise from just before the frame to just after (a struck note enters the window gradually).</summary>
    private static float StrayPeak(Levels surprise, int m, int frame)
    {
        var peak = 0f;
        for (var f = Math.Max(0, frame - 1); f <= Math.Min(surprise.Frames - 1, frame + 2); f++)
        {
            peak = MathF.Max(peak, surprise.Register[(f * Levels.Pitches) + m]);
        }

        return peak;
    }

    private static bool IsOvertone(Levels surprise, int m, int frame, float enough, int reach)
    {
        foreach (var step in OvertoneSteps)
        {
            var (low, high) = surprise.Swing(m - step, frame, reach);
            if (high - low >= enough)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A pitch's quietest level just before a frame and its loudest just after.</summary>
    private static (float Low, float High) Swing(float[] salience, int pitches, int frames, int m, int frame, int reach)
    {
        var low = float.MaxValue;
        for (var f = Math.Max(0, frame - reach - 3); f <= Math.Max(0, frame - 2); f++)
        {
            low = MathF.Min(low, salience[(f * pitches) + m]);
        }

        var high = 0f;
        for (var f = frame; f <= Math.Min(frames - 1, frame + reach + 2); f++)
        {
            high = MathF.Max(high, salience[(f * pitches) + m]);
        }

        return (low, high);
    }

    /// <summary>
    /// The places within the beat the song's sure notes gather on (straight sixteenths, swung ones, triplets),
    /// each kept where it holds a share of those notes; beats and their sixteenths when too few notes are sure.
    /// </summary>
    private static double[] LearnedGrid(IReadOnlyList<double> beats, List<PeakPicker.Peak> sure, float share)
    {
        const int Bins = 48;
        if (beats.Count < 8 || sure.Count < 32)
        {
            return Sixteenths(beats);
        }

        var counts = new double[Bins];
        var sums = new double[Bins];
        var used = 0;
        foreach (var p in sure)
        {
            var k = UpperIndex(beats, p.Time) - 1;
            if (k < 0 || k + 1 >= beats.Count)
            {
                continue;
            }

            var phase = (p.Time - beats[k]) / (beats[k + 1] - beats[k]);
            var bin = (int)Math.Round(phase * Bins) % Bins;
            counts[bin]++;
            sums[bin] += phase >= 1 - (0.5 / Bins) ? phase - 1 : phase;
            used++;
        }

        var places = new List<double>();
        for (var b = 0; b < Bins; b++)
        {
            double Around(int d) => counts[(b + d + Bins) % Bins];
            var mass = Around(-1) + Around(0) + Around(1);
            if (Around(0) >= Around(-1) && Around(0) > Around(1) && mass >= share * used)
            {
                var weighted = 0.0;
                for (var d = -1; d <= 1; d++)
                {
                    var j = (b + d + Bins) % Bins;
                    weighted += sums[j] + (counts[j] * (b + d < 0 ? -1 : b + d >= Bins ? 1 : 0));
                }

                places.Add(weighted / mass);
            }
        }

        var grid = new List<double>(beats.Count * places.Count);
        for (var k = 0; k + 1 < beats.Count; k++)
        {
            var length = beats[k + 1] - beats[k];
            grid.AddRange(places.Select(p => beats[k] + (p * length)));
        }

        grid.Add(beats[^1]);
        grid.Sort();
        return [.. grid];
    }

    private static int UpperIndex(IReadOnlyList<double> sorted, double t)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (sorted[mid] <= t)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>For each pitch, the band each partial lands in (pitch-major), -1 where none lies near or it is above the top.</summary>
    private static int[] PartialBands(Spectrogram spectrogram, int lowestMidi, int pitches, (double Ratio, float Weight)[] partials, double top)
    {
        var count = partials.Length;
        var map = new int[pitches * count];
        for (var m = 0; m < pitches; m++)
        {
            for (var h = 0; h < count; h++)
            {
                var target = lowestMidi + m + (12 * Math.Log2(partials[h].Ratio));
                var band = NearestBand(spectrogram.BandMidi, target);
                map[(m * count) + h] = target < top && Math.Abs(spectrogram.BandMidi[band] - target) < 0.6 ? band : -1;
            }
        }

        return map;
    }

    private static float[] Salience(Spectrogram spectrogram, float[] linear, int lowestMidi, int pitches, (double Ratio, float Weight)[] partials, CancellationToken cancellation, double top = TopHarmonicMidi)
    {
        var count = partials.Length;
        var map = PartialBands(spectrogram, lowestMidi, pitches, partials, top);

        var bands = spectrogram.BandCount;
        var salience = new float[spectrogram.Frames * pitches];
        Parallel.For(0, spectrogram.Frames, new ParallelOptions { CancellationToken = cancellation }, i =>
        {
            for (var m = 0; m < pitches; m++)
            {
                float sum = 0;
                for (var h = 0; h < count; h++)
                {
                    var band = map[(m * count) + h];
                    if (band >= 0)
                    {
                        sum += partials[h].Weight * linear[(i * bands) + band];
                    }
                }

                salience[(i * pitches) + m] = sum;
            }
        });
        return salience;
    }

    /// <summary>How much the saliences rise over a few frames, each against its neighbours' past too, so a slide is not a new note.</summary>
    private static float[] RiseFunction(float[] salience, int pitches, int frames, int lag)
    {
        var odf = new float[frames];
        for (var i = lag; i < frames; i++)
        {
            var now = salience.AsSpan(i * pitches, pitches);
            var past = salience.AsSpan((i - lag) * pitches, pitches);
            float sum = 0;
            for (var m = 0; m < pitches; m++)
            {
                var reference = past[m];
                if (m > 0)
                {
                    reference = MathF.Max(reference, past[m - 1]);
                }

                if (m + 1 < pitches)
                {
                    reference = MathF.Max(reference, past[m + 1]);
                }

                sum += MathF.Max(0, now[m] - reference);
            }

            odf[i] = sum;
        }

        return odf;
    }

    private static float[] RunningMax(float[] x, int radius)
    {
        // Blocks of a tenth of the radius share one maximum: exact enough for a loudness reference, and quick.
        var step = Math.Max(1, radius / 10);
        var result = new float[x.Length];
        for (var start = 0; start < x.Length; start += step)
        {
            var max = 0f;
            for (var j = Math.Max(0, start - radius); j < Math.Min(x.Length, start + step + radius); j++)
            {
                max = MathF.Max(max, x[j]);
            }

            Array.Fill(result, max, start, Math.Min(step, x.Length - start));
        }

        return result;
    }

    private static int NearestBand(double[] bandMidi, double midi)
    {
        var best = 0;
        for (var b = 1; b < bandMidi.Length; b++)
        {
            if (Math.Abs(bandMidi[b] - midi) < Math.Abs(bandMidi[best] - midi))
            {
                best = b;
            }
        }

        return best;
    }
}
