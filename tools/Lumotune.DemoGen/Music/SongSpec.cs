/*
 * Describes songs as data: scale tables, drum grooves and the SongSpec record that ties them to
 * chords, tempo and patches. The composer receives a SongSpec to write the notes, and SongRenderer
 * reads the same record again for patches, effect amounts and the seed, so one value can affect
 * both the notes and the sound. The scale arrays are shared by reference and must be treated as
 * read-only.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>Musical scales as semitone offsets from the tonic.</summary>
internal static class Scales
{
    /// <summary>
    /// Each scale lists seven ascending degrees within one octave. Added to a tonic at MIDI 60,
    /// this one gives 60, 62, 64, 65, 67, 69, 71.
    /// </summary>
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    /// <summary>
    /// Minor with the sixth raised from 8 to 9.
    /// </summary>
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    /// <summary>
    /// Minor with the seventh raised from 10 to 11, which puts a leading note one semitone below
    /// the tonic.
    /// </summary>
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
}

/// <summary>Drum grooves, one bar of sixteenths per voice.</summary>
internal sealed record DrumStyle(string Kick, string Snare, string Hat, string OpenHat, DrumVoice KickVoice, DrumVoice SnareVoice, double KickTone = 1.0)
{
    /// <summary>
    /// Each string has 16 places, four to a beat. Here the kick falls on places 0, 4, 8 and 12, the
    /// clap on beats two and four (4 and 12), and the open hat halfway through each beat (2, 6, 10,
    /// 14).
    /// </summary>
    public static readonly DrumStyle FourOnFloor = new("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "..x...x...x...x.", DrumVoice.Kick, DrumVoice.Clap);
    public static readonly DrumStyle Rock = new("x.....x.x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", DrumVoice.Kick, DrumVoice.Snare, 1.1);
    public static readonly DrumStyle Chip = new("x.......x.x.....", "....x.......x...", "x.xxx.x.x.xxx.x.", "................", DrumVoice.ChipKick, DrumVoice.ChipSnare);
    public static readonly DrumStyle ChipFast = new("x.....x...x.....", "....x.......x..x", "x.x.x.x.x.x.x.x.", "..............x.", DrumVoice.ChipKick, DrumVoice.ChipSnare);
    /// <summary>
    /// The snare adds places 7 and 9 around the middle of the bar to its usual 4 and 12. The final
    /// 0.9 is KickTone, which SongRenderer hands to the drum renderer with each hit.
    /// </summary>
    public static readonly DrumStyle Funk = new("x..x......x..x..", "....x..x.x..x...", "xxxxxxxxxxxxxxxx", "..............x.", DrumVoice.Kick, DrumVoice.Snare, 0.9);
    public static readonly DrumStyle Breaks = new("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.xx", "......x.........", DrumVoice.Kick, DrumVoice.Snare, 1.2);
    public static readonly DrumStyle House = new("x...x...x...x...", "....x.......x...", "xxxxxxxxxxxxxxxx", "..x...x...x...x.", DrumVoice.Kick, DrumVoice.Snare, 0.95);
    /// <summary>
    /// The hat rests on places 1, 5, 9 and 13, the second sixteenth of each beat, which leaves the
    /// long-short gap of a shuffle.
    /// </summary>
    public static readonly DrumStyle Shuffle = new("x.......x.....x.", "....x.......x...", "x.xxx.xxx.xxx.xx", "................", DrumVoice.Kick, DrumVoice.Rim, 0.9);
    public static readonly DrumStyle Amen = new("x.x.......xx....", "....x..x.x..x..x", "x.x.x.x.x.x.x.x.", "..........x.....", DrumVoice.Kick, DrumVoice.Snare, 1.15);
    public static readonly DrumStyle Soft = new("x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", DrumVoice.Kick, DrumVoice.Rim, 0.85);
}

/// <summary>Everything that makes one song itself: key, tempo, harmony, groove, timbres and a seed for its melodies.</summary>
internal sealed record SongSpec
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    /// <summary>
    /// Must be above zero, since Song.BeatSeconds divides 60 by it: 120 gives 0.5 s. Echo and
    /// ducking times follow from that value.
    /// </summary>
    public required double Bpm { get; init; }
    public required int Root { get; init; }
    public required int[] Scale { get; init; }
    public required int[] VerseChords { get; init; }
    public required int[] ChorusChords { get; init; }
    public required DrumStyle Drums { get; init; }
    public required string BassPattern { get; init; }
    /// <summary>
    /// Also doubles the player an octave lower, at 60% velocity, in lead phrases owned by neither
    /// side alone.
    /// </summary>
    public required Instrument RivalLead { get; init; }
    public required Instrument PlayerLead { get; init; }
    public required Instrument Pad { get; init; }
    public required Instrument Bass { get; init; }
    public required Instrument Arp { get; init; }
    public required int MelodyLevel { get; init; }
    /// <summary>
    /// SongRenderer also uses this, times 7, to seed oscillator phases and noise, so a new seed
    /// changes the fine detail of the sound too.
    /// </summary>
    public required int Seed { get; init; }
    public int ArpStep { get; init; } = 2;
    public double Swing { get; init; }
    /// <summary>Plays each beat's sixteenths on triplet places (0, 1/3, 2/3, 5/6 of the beat): a swung, shuffling feel.</summary>
    public bool TripletSwing { get; init; }
    /// <summary>Steps a phrase keeps for its last, held note (the note itself sounds one step less).</summary>
    public int HoldSteps { get; init; } = 8;
    public bool Sevenths { get; init; }
    public bool LongForm { get; init; }
    /// <summary>
    /// Gain at which the reverb buffer is added to the mix; 0 leaves the mix dry.
    /// </summary>
    public double Reverb { get; init; } = 0.25;
    /// <summary>
    /// Doubled before it reaches the echo of the two leads, so the default 0.15 arrives there as
    /// 0.3.
    /// </summary>
    public double Delay { get; init; } = 0.15;
    /// <summary>
    /// Raises the kick ducking argument from 0.25 to 0.7 for the pad and from 0.2 to 0.5 for the
    /// bass. Ducking is applied in both cases.
    /// </summary>
    public bool Sidechain { get; init; }
    public string Description { get; init; } = "";
}
