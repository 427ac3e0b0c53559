/*
 * Turns a Song's events into one stereo mix. Each part is rendered into its own buffer, because
 * levelling, ducking and echo are applied per part. The order matters: the parts are levelled,
 * then pad and bass are ducked and the leads get their echo, and only then are the reverb send and
 * the final mix summed from the same buffers. The master step works on the finished sum.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>Plays a composed song through the synthesizer and mixes it down to a mastered stereo buffer.</summary>
internal static class SongRenderer
{
    public static StereoBuffer Render(Song song)
    {
        var spec = song.Spec;
        var frames = (int)(song.Duration * StereoBuffer.SampleRate);
        var rival = new StereoBuffer(frames);
        var player = new StereoBuffer(frames);
        var pad = new StereoBuffer(frames);
        var bass = new StereoBuffer(frames);
        var arp = new StereoBuffer(frames);
        var drums = new StereoBuffer(frames);
        // One seeded generator serves all events in list order, which makes a render repeatable.
        // Adding or moving an event can change the random phases and noise of those after it.
        var random = new Random(spec.Seed * 7);

        foreach (var e in song.Events)
        {
            switch (e.Track)
            {
                case Track.Lead when e.Side == Side.Rival:
                    ToneRenderer.Render(rival, spec.RivalLead, e.Start, e.Length, e.Midi, e.Velocity, random);
                    break;
                case Track.Lead when e.Side == Side.Player:
                    ToneRenderer.Render(player, spec.PlayerLead, e.Start, e.Length, e.Midi, e.Velocity, random);
                    break;
                // Takes the lead notes that the two guarded cases above let through, so Side.None
                // lands here as well as Side.Both.
                case Track.Lead:
                    // Together in the chorus: the player's voice on top, the rival's an octave below.
                    ToneRenderer.Render(player, spec.PlayerLead, e.Start, e.Length, e.Midi, e.Velocity, random);
                    // The lower velocity does more than cut the volume to 60%: it also shrinks the
                    // filter sweep, so the rival sounds duller under the player.
                    ToneRenderer.Render(rival, spec.RivalLead, e.Start, e.Length, e.Midi - 12, e.Velocity * 0.6, random);
                    break;
                case Track.Arp:
                    ToneRenderer.Render(arp, spec.Arp, e.Start, e.Length, e.Midi, e.Velocity, random);
                    break;
                case Track.Bass:
                    ToneRenderer.Render(bass, spec.Bass, e.Start, e.Length, e.Midi, e.Velocity, random);
                    break;
                case Track.Pad:
                    ToneRenderer.Render(pad, spec.Pad, e.Start, e.Length, e.Midi, e.Velocity, random);
                    break;
                case Track.Drum:
                    DrumRenderer.Render(drums, e.Drum, e.Start, e.Velocity, random, spec.Drums.KickTone);
                    break;
            }
        }

        // The mix plan: melody on top, drums and bass under it, harmony and arpeggio as a bed that still reads.
        Effects.LevelWhilePlaying(rival, -19);
        Effects.LevelWhilePlaying(player, -18);
        Effects.LevelWhilePlaying(arp, -24);
        Effects.LevelWhilePlaying(pad, -26);
        Effects.LevelWhilePlaying(bass, -20);
        Effects.LevelWhilePlaying(drums, -17);

        // The "or" joins two patterns, so the track test covers both kick voices. That test is
        // needed because NoteEvent.Drum defaults to Kick, and melodic notes would otherwise count
        // as kicks.
        var kicks = song.Events.Where(e => e.Track == Track.Drum && e.Drum is DrumVoice.Kick or DrumVoice.ChipKick).Select(e => e.Start).ToList();
        var beat = song.BeatSeconds;
        // The last argument follows the tempo: at 120 bpm a beat is 0.5 s, giving 0.3 s for the
        // pad and 0.15 s for the bass.
        Effects.Duck(pad, kicks, spec.Sidechain ? 0.7 : 0.25, beat * 0.6);
        Effects.Duck(bass, kicks, spec.Sidechain ? 0.5 : 0.2, beat * 0.3);
        // Three quarters of a beat is three sixteenths, 0.375 s at 120 bpm, so the echoes stay on
        // the song's grid.
        Effects.Echo(rival, beat * 0.75, 0.45, spec.Delay * 2);
        Effects.Echo(player, beat * 0.75, 0.45, spec.Delay * 2);

        // The bass is left out of the send, so it reaches the mix dry. The other parts arrive here
        // with their levelling, ducking and echo already applied.
        var send = new StereoBuffer(frames);
        rival.MixInto(send, 0.5);
        player.MixInto(send, 0.5);
        pad.MixInto(send, 0.8);
        arp.MixInto(send, 0.6);
        drums.MixInto(send, 0.12);
        var reverb = Effects.Reverb(send, 0.78);

        var mix = new StereoBuffer(frames);
        rival.MixInto(mix, 1.0);
        player.MixInto(mix, 1.0);
        pad.MixInto(mix, 1.0);
        bass.MixInto(mix, 1.0);
        arp.MixInto(mix, 1.0);
        drums.MixInto(mix, 0.9);
        reverb.MixInto(mix, spec.Reverb);
        Effects.Master(mix, -14.5, -1.5);
        return mix;
    }
}
