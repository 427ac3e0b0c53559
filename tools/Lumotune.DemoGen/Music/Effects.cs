/*
 * Processes whole stereo buffers for the mix. Reverb returns a new buffer holding just the wet
 * signal, while the other public methods change the buffer they are given. Master sets the
 * loudness and then limits peaks; it measures what is in the buffer at that moment, so anything
 * added afterwards escapes its ceiling.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>Send effects and the master chain: a small room reverb, a tempo-synced echo and a look-ahead limiter.</summary>
internal static class Effects
{
    /// <summary>
    /// The right channel's delays are each 23 samples longer than the left's, so the two tails
    /// differ and the room sounds wide.
    /// </summary>
    public static StereoBuffer Reverb(StereoBuffer input, double decay)
    {
        var output = new StereoBuffer(input.Frames);
        ReverbChannel(input.Left, output.Left, [1557, 1617, 1491, 1422], [225, 556], decay);
        ReverbChannel(input.Right, output.Right, [1580, 1640, 1514, 1445], [248, 579], decay);
        return output;
    }

    /// <summary>
    /// Runs the combs side by side, sums them and sends the sum through the allpasses in turn,
    /// which blur the separate repeats. The feedback must stay below 1 or the tail does not die
    /// away.
    /// </summary>
    private static void ReverbChannel(float[] input, float[] output, int[] combLengths, int[] allpassLengths, double feedback)
    {
        var combs = combLengths.Select(l => new float[l]).ToArray();
        var combIndex = new int[combs.Length];
        var damp = new float[combs.Length];
        var allpasses = allpassLengths.Select(l => new float[l]).ToArray();
        var allpassIndex = new int[allpasses.Length];
        for (var n = 0; n < input.Length; n++)
        {
            var x = input[n] * 0.3f;
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var buffer = combs[c];
                // Reading the slot before overwriting it gives a value exactly one buffer length
                // old.
                var y = buffer[combIndex[c]];
                // Smoothing what is fed back makes high frequencies fade sooner than low ones.
                damp[c] = (y * 0.6f) + (damp[c] * 0.4f);
                buffer[combIndex[c]] = x + (damp[c] * (float)feedback);
                combIndex[c] = (combIndex[c] + 1) % buffer.Length;
                sum += y;
            }

            for (var a = 0; a < allpasses.Length; a++)
            {
                var buffer = allpasses[a];
                var delayed = buffer[allpassIndex[a]];
                var y = delayed - sum;
                buffer[allpassIndex[a]] = sum + (delayed * 0.5f);
                allpassIndex[a] = (allpassIndex[a] + 1) % buffer.Length;
                sum = y;
            }

            output[n] = sum;
        }
    }

    /// <summary>
    /// Works in place, so the delayed samples already contain earlier echoes and repeats arise by
    /// themselves. With feedback 0.5 and mix 0.4, a click on the left returns at 0.2 on the right,
    /// then 0.04 on the left. The product must stay below 1.
    /// </summary>
    public static void Echo(StereoBuffer track, double delaySeconds, double feedback, double mix)
    {
        var delay = (int)(delaySeconds * StereoBuffer.SampleRate);
        if (delay <= 0)
        {
            return;
        }

        var left = track.Left;
        var right = track.Right;
        // Ping-pong: each repeat crosses to the other side.
        for (var n = delay; n < track.Frames; n++)
        {
            var l = left[n - delay];
            var r = right[n - delay];
            left[n] += (float)(r * feedback * mix);
            right[n] += (float)(l * feedback * mix);
        }
    }

    /// <summary>
    /// Scales a track so that it is as loud as the mix plan wants while it plays: patches differ a lot in
    /// loudness, and the balance between melody, drums and harmony must not depend on that.
    /// </summary>
    public static void LevelWhilePlaying(StereoBuffer track, double targetDb)
    {
        double sum = 0;
        long active = 0;
        for (var n = 0; n < track.Frames; n++)
        {
            var l = track.Left[n];
            var r = track.Right[n];
            // Near-silent frames are left out, otherwise a part that rests for most of the song
            // would measure quiet and be boosted too far.
            if (Math.Abs(l) + Math.Abs(r) > 1e-4)
            {
                sum += (l * l) + (r * r);
                active++;
            }
        }

        // A silent track has no level to scale from, and the division below would be by zero.
        if (active == 0)
        {
            return;
        }

        var rms = Math.Sqrt(sum / (2.0 * active));
        // A target of -20 dB is an amplitude of 0.1, so a track measuring 0.05 gets a gain of 2.
        var gain = (float)(Math.Pow(10, targetDb / 20) / rms);
        for (var n = 0; n < track.Frames; n++)
        {
            track.Left[n] *= gain;
            track.Right[n] *= gain;
        }
    }

    /// <summary>
    /// Dips the track at each kick and lets it recover. Times must not be negative, as they index
    /// the gain curve; those past the end have no effect.
    /// </summary>
    public static void Duck(StereoBuffer track, IEnumerable<double> kickTimes, double depth, double recovery)
    {
        var gain = new float[track.Frames];
        Array.Fill(gain, 1f);
        foreach (var time in kickTimes)
        {
            var start = (int)(time * StereoBuffer.SampleRate);
            var length = (int)(recovery * StereoBuffer.SampleRate);
            for (var i = 0; i < length && start + i < gain.Length; i++)
            {
                // With depth 0.6 the gain starts at 0.4, is 0.85 halfway and returns to 1, quickly
                // at first and then gently.
                var g = (float)(1 - (depth * Math.Pow(1 - (i / (double)length), 2)));
                // Where two dips overlap the deeper one wins; multiplying them would sink the
                // track further on fast kicks.
                gain[start + i] = Math.Min(gain[start + i], g);
            }
        }

        for (var n = 0; n < track.Frames; n++)
        {
            track.Left[n] *= gain[n];
            track.Right[n] *= gain[n];
        }
    }

    public static void Master(StereoBuffer mix, double targetRmsDb, double ceilingDb)
    {
        // Remove any DC offset and sub-sonic rumble first.
        HighPass(mix.Left, 25);
        HighPass(mix.Right, 25);

        double sum = 0;
        for (var n = 0; n < mix.Frames; n++)
        {
            sum += (mix.Left[n] * mix.Left[n]) + (mix.Right[n] * mix.Right[n]);
        }

        var rms = Math.Sqrt(sum / (2.0 * mix.Frames));
        // The floor keeps a silent mix from dividing by zero.
        var gain = Math.Pow(10, targetRmsDb / 20) / Math.Max(1e-9, rms);
        var ceiling = Math.Pow(10, ceilingDb / 20);
        var lookahead = (int)(0.004 * StereoBuffer.SampleRate);
        // Per-frame factor: after 0.12 s about 37 percent of the gain reduction remains.
        var release = Math.Exp(-1.0 / (0.12 * StereoBuffer.SampleRate));

        // Gain needed at each frame so the peak a few milliseconds ahead stays under the ceiling.
        var needed = new float[mix.Frames];
        for (var n = 0; n < mix.Frames; n++)
        {
            var peak = Math.Max(Math.Abs(mix.Left[n]), Math.Abs(mix.Right[n])) * gain;
            // A peak of 1.2 under a ceiling of 0.9 needs 0.75; quieter frames need no change.
            needed[n] = (float)(peak > ceiling ? ceiling / peak : 1.0);
        }

        var window = new float[mix.Frames];
        // Holds frame indices whose needed gains rise from front to back, so the front is the
        // minimum from the current frame to the look-ahead. This avoids rescanning the window for
        // each frame.
        var deque = new LinkedList<int>();
        for (var k = 0; k < Math.Min(lookahead, mix.Frames); k++)
        {
            PushMin(deque, needed, k);
        }

        for (var n = 0; n < mix.Frames; n++)
        {
            if (n + lookahead < mix.Frames)
            {
                PushMin(deque, needed, n + lookahead);
            }

            // Drops frames that have passed. The latest index pushed is never behind n, so the
            // deque cannot run empty here.
            while (deque.First!.Value < n)
            {
                deque.RemoveFirst();
            }

            window[n] = needed[deque.First.Value];
        }

        double envelope = 1;
        for (var n = 0; n < mix.Frames; n++)
        {
            var target = window[n];
            // Gain drops at once, but the window makes that happen up to 4 ms before the peak; it
            // then recovers slowly. The envelope never exceeds the target, so the clamp below has
            // only rounding to catch.
            envelope = target < envelope ? target : (target + ((envelope - target) * release));
            var g = gain * envelope;
            mix.Left[n] = (float)Math.Clamp(mix.Left[n] * g, -ceiling, ceiling);
            mix.Right[n] = (float)Math.Clamp(mix.Right[n] * g, -ceiling, ceiling);
        }
    }

    private static void PushMin(LinkedList<int> deque, float[] values, int index)
    {
        // An older entry that is not smaller leaves the window first and can never be the minimum
        // again. After 0.9 and 0.7, pushing 0.8 leaves 0.7, 0.8.
        while (deque.Count > 0 && values[deque.Last!.Value] >= values[index])
        {
            deque.RemoveLast();
        }

        deque.AddLast(index);
    }

    /// <summary>
    /// Passes changes on and lets a constant level decay to zero, which removes an offset. A lower
    /// cutoff brings alpha closer to 1 and slows that decay.
    /// </summary>
    private static void HighPass(float[] samples, double cutoff)
    {
        var rc = 1.0 / (2 * Math.PI * cutoff);
        var dt = 1.0 / StereoBuffer.SampleRate;
        var alpha = rc / (rc + dt);
        double previousIn = 0, previousOut = 0;
        for (var n = 0; n < samples.Length; n++)
        {
            var y = alpha * (previousOut + samples[n] - previousIn);
            // Has to be saved before the sample is overwritten, because the next step needs the
            // unfiltered input.
            previousIn = samples[n];
            previousOut = y;
            samples[n] = (float)y;
        }
    }
}
