/*
 * Builds the demo stages in memory and hands them to the code that writes them out. Build runs
 * once, when the class is initialised, and returns nine top-level stages; three further stages
 * hang below one of them through More. AllStages flattens that tree, so code that must reach each
 * stage reads it, while Stages keeps the grouping. StageSourceWriter turns a definition's values
 * into files: Bundle picks a folder to copy, Video a scene to encode, and Song is composed and
 * rendered. Genres feeds both the stages and the filter list, which are joined by number.
 */
using Lumotune.DemoGen.Music;

namespace Lumotune.DemoGen.Stages;

/// <summary>The demo catalogue: which stages exist, how they are grouped, and what each one sounds like.</summary>
internal static class DemoCatalogue
{
    /// <summary>
    /// These numbers are written into each stage's Genres and into the matching filter's Genre, so
    /// a filter finds its stages by number alone. Renumbering one means generating the stages and
    /// the filters again together.
    /// </summary>
    public const int GenreElectro = 1;
    public const int GenreRock = 2;
    public const int GenreChiptune = 3;
    public const int GenreFunk = 4;
    public const int GenreJazz = 5;
    public const int GenreBallad = 6;

    /// <summary>
    /// One filter is written for each entry, in this order. The filter's ID is made from the title
    /// in lower case, so "Electro" becomes "genre_electro": changing a title here changes an
    /// identifier too, not just a label.
    /// </summary>
    public static readonly (int Id, string Title)[] Genres =
    [
        (GenreElectro, "Electro"), (GenreRock, "Rock"), (GenreChiptune, "Chiptune"), (GenreFunk, "Funk"), (GenreJazz, "Jazz"), (GenreBallad, "Ballad"),
    ];

    /// <summary>
    /// The milliseconds in 24 hours: 24 * 60 * 60 * 1000 = 86,400,000. It is a long, so the Ctime
    /// sums below are done in 64 bits.
    /// </summary>
    private const long Day = 86_400_000;
    /// <summary>
    /// The fixed base that Ctime offsets are added to, in milliseconds. Because it is a constant
    /// and not the clock, each run gives a stage the same Ctime. The offsets differ from stage to
    /// stage, so no two stages tie when ordered by it.
    /// </summary>
    private const long Epoch = 1_765_000_000_000;

    /// <summary>
    /// Filled by a static initialiser, and those run in textual order. Build reads only constants
    /// of this class, which need no initialising; if it came to read a static field declared
    /// further down, it would see that field's default value.
    /// </summary>
    public static IReadOnlyList<StageDefinition> Stages { get; } = Build();

    /// <summary>
    /// Walks each tree depth first, a parent before its group, giving twelve stages in all. For
    /// Marble Stairs the order is lt06, lt07, lt08, lt09. A parent's stage.json names its group
    /// only by sid, so a grouped stage needs a source folder of its own, and this is the sequence
    /// that includes it.
    /// </summary>
    public static IEnumerable<StageDefinition> AllStages => Stages.SelectMany(s => s.SelfAndGrouped());

    /// <summary>
    /// Variants are created before the stage that groups them, because More holds references to
    /// finished objects. In each song the bass pattern is 16 characters long, both progressions
    /// have four chords, and chord numbers stay within 0 to 6 to suit the seven-note scales. A
    /// patch changed by "with" is a copy, so the shared patch stays as it is for the other songs.
    /// </summary>
    private static List<StageDefinition> Build()
    {
        // Root is a MIDI note number: 67 = 5 * 12 + 7, and seven semitones above C is G, as the
        // description says. Ctime comes to 1,765,086,400,000. With no Video set, no background
        // video is encoded.
        var pocketSunrise = new StageDefinition
        {
            Sid = "lt01", Title = "Pocket Sunrise", Artist = "Lumotune Band", Difficulty = Difficulty.Easy, PlayType = PlayType.Normal,
            Genres = [GenreChiptune], Keywords = ["chill", "8-bit", "morning"], Ctime = Epoch + (1 * Day), Bundle = "sunny",
            Cover = new CoverStyle(0xFFFFC46B, 0xFFFF7A8A, "sun", CoverLayout.Sunburst),
            Song = new SongSpec
            {
                Id = "pocket-sunrise", Title = "Pocket Sunrise", Bpm = 96, Root = 67, Scale = Scales.Major,
                VerseChords = [0, 5, 3, 4], ChorusChords = [3, 4, 0, 5], Drums = DrumStyle.Chip, BassPattern = "R-..o-..R-..o-..",
                RivalLead = Patches.ChipPulse, PlayerLead = Patches.ChipSquare, Pad = Patches.SoftPad with { Gain = 0.05 },
                Bass = Patches.ChipTriangleBass, Arp = Patches.ChipArp, MelodyLevel = 1, Seed = 11, ArpStep = 2, Reverb = 0.18, Delay = 0.1,
                Description = "G major chiptune at 96 bpm: a pulse-wave call and a square-wave answer over triangle bass and noise drums.",
            },
        };

        // IsNew is set by hand and not worked out from Ctime; it becomes the New tag in
        // stage.json. Bundle and Video are separate lookups: "neon" names an asset folder and a
        // bundle plan, "equalizer" a scene for the video encoder.
        var neonSkyline = new StageDefinition
        {
            Sid = "lt02", Title = "Neon Skyline", Artist = "Volt Sisters", Difficulty = Difficulty.Normal, PlayType = PlayType.Bf,
            Genres = [GenreElectro], Keywords = ["synthwave", "city", "night"], Ctime = Epoch + (20 * Day), IsNew = true,
            Bundle = "neon", Video = "equalizer", Cover = new CoverStyle(0xFF2B1055, 0xFFD53A9D, "city", CoverLayout.Poster),
            Song = new SongSpec
            {
                Id = "neon-skyline", Title = "Neon Skyline", Bpm = 124, Root = 60, Scale = Scales.Minor,
                VerseChords = [0, 5, 2, 6], ChorusChords = [5, 6, 0, 0], Drums = DrumStyle.FourOnFloor, BassPattern = "..R-..R-..R-..R-",
                RivalLead = Patches.SawLead, PlayerLead = Patches.BellLead, Pad = Patches.SuperSawPad, Bass = Patches.SubBass,
                Arp = Patches.PluckArp, MelodyLevel = 2, Seed = 23, Sevenths = true, Sidechain = true, Reverb = 0.3, Delay = 0.2,
                Description = "C minor synthwave at 124 bpm: a filtered saw lead duels an FM bell over a side-chained supersaw pad and four-on-the-floor drums.",
            },
        };

        // Locked makes the writer emit an ad restriction with quantity 1 in place of the default
        // unlocked one. PlayType.Boss is written as game type 2. Root 64 is four semitones above
        // C, which gives E.
        var thunderParade = new StageDefinition
        {
            Sid = "lt03", Title = "Thunder Parade", Artist = "The Loud Clouds", Difficulty = Difficulty.Hard, PlayType = PlayType.Boss,
            Genres = [GenreRock], Keywords = ["guitar", "storm", "anthem"], Ctime = Epoch + (9 * Day), Locked = true,
            Bundle = "rock", Video = "stage", Cover = new CoverStyle(0xFF1D2B53, 0xFF7E2553, "bolt", CoverLayout.Split),
            Song = new SongSpec
            {
                Id = "thunder-parade", Title = "Thunder Parade", Bpm = 150, Root = 64, Scale = Scales.Minor,
                VerseChords = [0, 6, 5, 6], ChorusChords = [5, 2, 6, 0], Drums = DrumStyle.Rock, BassPattern = "R-R-R-R-R-R-5-o-",
                RivalLead = Patches.RockLead, PlayerLead = Patches.Brass with { Pan = 0.25 }, Pad = Patches.RockGuitar, Bass = Patches.PickBass,
                Arp = Patches.PluckArp with { Gain = 0.12 }, MelodyLevel = 2, Seed = 37, LongForm = true, Reverb = 0.2, Delay = 0.12,
                Description = "E minor rock at 150 bpm: an overdriven square lead against a brassy answer over driven saw power chords and a pick bass.",
            },
        };

        // Two genres put this stage under both the Chiptune and the Electro filter. It is the one
        // stage both new and locked, which works because the tag and the restriction are written
        // independently. The leads are panned to opposite sides, -0.2 and 0.2.
        var pixelHeist = new StageDefinition
        {
            Sid = "lt04", Title = "Pixel Heist", Artist = "Lumotune Band", Difficulty = Difficulty.Expert, PlayType = PlayType.Bf,
            Genres = [GenreChiptune, GenreElectro], Keywords = ["8-bit", "sneaky", "arcade"], Ctime = Epoch + (18 * Day), IsNew = true,
            Locked = true, Bundle = "neon", Cover = new CoverStyle(0xFF0B3D2E, 0xFF29ADFF, "gem", CoverLayout.Tiles),
            Song = new SongSpec
            {
                Id = "pixel-heist", Title = "Pixel Heist", Bpm = 168, Root = 57, Scale = Scales.HarmonicMinor,
                VerseChords = [0, 3, 4, 0], ChorusChords = [5, 3, 4, 4], Drums = DrumStyle.ChipFast, BassPattern = "R-o-R-o-R-o-5-o-",
                RivalLead = Patches.ChipSquare with { Pan = -0.2 }, PlayerLead = Patches.ChipPulse with { Pan = 0.2, VibratoDepth = 0.05 },
                Pad = Patches.SoftPad with { Gain = 0.04 }, Bass = Patches.ChipTriangleBass, Arp = Patches.ChipArp, MelodyLevel = 3, Seed = 41,
                ArpStep = 1, LongForm = true, Reverb = 0.15, Delay = 0.08,
                Description = "A harmonic minor chiptune caper at 168 bpm: two square voices trade sixteenth-note runs over octave-jumping triangle bass.",
            },
        };

        // Patches are not tied to the role in their name: here a pluck plays the player's lead and
        // a bell plays the arpeggio, each as a copy with its own gain. At 186 bpm, the fastest
        // song here, a sixteenth note lasts 60 / 186 / 4 s, about 81 ms, which makes it the
        // natural test for dense charts.
        var cometRush = new StageDefinition
        {
            Sid = "lt05", Title = "Comet Rush", Artist = "Volt Sisters", Difficulty = Difficulty.Insane, PlayType = PlayType.Normal,
            Genres = [GenreElectro], Keywords = ["dnb", "space", "fast"], Ctime = Epoch + (14 * Day), Locked = true, Video = "starfield", Bundle = "club",
            Cover = new CoverStyle(0xFF05052E, 0xFF3B2DB8, "comet", CoverLayout.Streak),
            Song = new SongSpec
            {
                Id = "comet-rush", Title = "Comet Rush", Bpm = 186, Root = 54, Scale = Scales.Minor,
                VerseChords = [0, 0, 5, 6], ChorusChords = [5, 6, 3, 4], Drums = DrumStyle.Breaks, BassPattern = "R-------R-----5-",
                RivalLead = Patches.SawLead with { Cutoff = 3200, Pan = -0.15 }, PlayerLead = Patches.PluckArp with { Gain = 0.22, Pan = 0.15 },
                Pad = Patches.SuperSawPad with { Gain = 0.05 }, Bass = Patches.ReeseBass, Arp = Patches.BellLead with { Gain = 0.1 },
                MelodyLevel = 3, Seed = 53, ArpStep = 1, LongForm = true, Sidechain = true, Reverb = 0.28, Delay = 0.15,
                Description = "F sharp minor drum and bass at 186 bpm: breakbeats, a detuned reese bass and plucked sixteenth runs racing a saw lead.",
            },
        };

        // Created ahead of nightMix, which lists it in More. It sits two levels below the
        // top-level list, so it is reached only by a walk that recurses, as SelfAndGrouped does.
        // Its sid and its song id are its own, although the title repeats the parent's.
        var midnightEdit = new StageDefinition
        {
            Sid = "lt08", Title = "Marble Stairs (Midnight Edit)", Artist = "Disco Marble", Difficulty = Difficulty.Expert, PlayType = PlayType.Bf,
            Genres = [GenreFunk, GenreElectro], Keywords = ["remix", "disco", "late"], Ctime = Epoch + (12 * Day), Locked = true,
            Bundle = "neon", Video = "tunnel", Cover = new CoverStyle(0xFF140A2E, 0xFF00B3B3, "stairs", CoverLayout.Window),
            Song = new SongSpec
            {
                Id = "marble-midnight", Title = "Marble Stairs (Midnight Edit)", Bpm = 160, Root = 61, Scale = Scales.Minor,
                VerseChords = [0, 3, 6, 5], ChorusChords = [3, 4, 0, 0], Drums = DrumStyle.House, BassPattern = "R-.R..o-R-.R..5-",
                RivalLead = Patches.Brass with { Pan = -0.2 }, PlayerLead = Patches.SawLead with { Pan = 0.2, Cutoff = 2800 },
                Pad = Patches.Organ, Bass = Patches.SlapBass, Arp = Patches.PluckArp, MelodyLevel = 3, Seed = 71, ArpStep = 2, Sevenths = true,
                LongForm = true, Sidechain = true, Reverb = 0.25, Delay = 0.18,
                Description = "C sharp minor disco-house at 160 bpm: synth brass and a bright saw trade fast lines over organ chords and a slap bass.",
            },
        };

        // Both a member of the Marble Stairs group and the head of a smaller one, so its
        // stage.json names lt08 under More. Its bass pattern is the same text as the one in
        // marbleStairs but a separate literal: editing one leaves the other alone.
        var nightMix = new StageDefinition
        {
            Sid = "lt07", Title = "Marble Stairs (Night Mix)", Artist = "Disco Marble", Difficulty = Difficulty.Hard, PlayType = PlayType.Boss,
            Genres = [GenreFunk], Keywords = ["remix", "groove", "bass"], Ctime = Epoch + (11 * Day), Bundle = "rock", Video = "disco",
            Cover = new CoverStyle(0xFF3A0CA3, 0xFFF72585, "stairs", CoverLayout.Diagonal), More = [midnightEdit],
            Song = new SongSpec
            {
                Id = "marble-night", Title = "Marble Stairs (Night Mix)", Bpm = 132, Root = 58, Scale = Scales.Dorian,
                VerseChords = [0, 3, 0, 4], ChorusChords = [3, 4, 1, 4], Drums = DrumStyle.Funk, BassPattern = "R--R..o-.R5-R.o.",
                RivalLead = Patches.Clav with { Gain = 0.22 }, PlayerLead = Patches.Marimba with { Pan = 0.25 }, Pad = Patches.EPiano,
                Bass = Patches.SlapBass, Arp = Patches.Clav with { Gain = 0.1, Pan = 0.3 }, MelodyLevel = 3, Seed = 67, Sevenths = true,
                Swing = 0.12, Reverb = 0.22, Delay = 0.12,
                Description = "B flat dorian funk at 132 bpm with swung sixteenths: a clavinet call, a marimba answer, electric piano sevenths and slap bass.",
            },
        };

        // More is left at its default empty list, so SelfAndGrouped yields just this stage and the
        // writer stores null for the group. The triangle bass is a copy with its own gain and
        // cutoff, leaving the one in the chiptune songs untouched.
        var acoustic = new StageDefinition
        {
            Sid = "lt09", Title = "Marble Stairs (Acoustic)", Artist = "Disco Marble", Difficulty = Difficulty.Normal, PlayType = PlayType.Normal,
            Genres = [GenreFunk], Keywords = ["acoustic", "guitar", "unplugged"], Ctime = Epoch + (6 * Day), Bundle = "sunny",
            Cover = new CoverStyle(0xFFF4E1C1, 0xFFB5835A, "guitar", CoverLayout.Snapshot),
            Song = new SongSpec
            {
                Id = "marble-acoustic", Title = "Marble Stairs (Acoustic)", Bpm = 90, Root = 63, Scale = Scales.Mixolydian,
                VerseChords = [0, 6, 3, 0], ChorusChords = [3, 6, 0, 4], Drums = DrumStyle.Soft, BassPattern = "R-----5-R---o---",
                RivalLead = Patches.Flute with { Pan = -0.2 }, PlayerLead = Patches.Marimba, Pad = Patches.NylonGuitar with { Gain = 0.09 },
                Bass = Patches.ChipTriangleBass with { Gain = 0.35, Cutoff = 900 }, Arp = Patches.NylonGuitar with { Gain = 0.14, Pan = 0.3 },
                MelodyLevel = 2, Seed = 79, Swing = 0.08, Reverb = 0.35, Delay = 0.1,
                Description = "E flat mixolydian acoustic groove at 90 bpm: a breathy flute and a marimba over nylon-string guitar and rim clicks.",
            },
        };

        // Has to follow nightMix and acoustic, since it refers to both. Their order in More is the
        // order of the sids in stage.json and of the walk in AllStages. The player's lead and the
        // pad are two copies of the same electric piano, at gains 0.2 and 0.08, so each level can
        // be changed alone.
        var marbleStairs = new StageDefinition
        {
            Sid = "lt06", Title = "Marble Stairs", Artist = "Disco Marble", Difficulty = Difficulty.Easy, PlayType = PlayType.Bf,
            Genres = [GenreFunk], Keywords = ["groove", "disco", "stairs"], Ctime = Epoch + (4 * Day), Bundle = "rock",
            Cover = new CoverStyle(0xFFFFF1E8, 0xFFFFA300, "stairs", CoverLayout.Corner), More = [nightMix, acoustic],
            Song = new SongSpec
            {
                Id = "marble-stairs", Title = "Marble Stairs", Bpm = 104, Root = 62, Scale = Scales.Dorian,
                VerseChords = [0, 3, 0, 4], ChorusChords = [3, 4, 5, 4], Drums = DrumStyle.Funk, BassPattern = "R--R..o-.R5-R.o.",
                RivalLead = Patches.Organ with { Gain = 0.13, Pan = -0.2 }, PlayerLead = Patches.EPiano with { Gain = 0.2, Pan = 0.2 },
                Pad = Patches.EPiano with { Gain = 0.08 }, Bass = Patches.SlapBass, Arp = Patches.Clav, MelodyLevel = 1, Seed = 61,
                Sevenths = true, Swing = 0.1, Reverb = 0.22, Delay = 0.12,
                Description = "D dorian funk at 104 bpm: an organ and an electric piano swap easy phrases over a syncopated slap bass and clavinet.",
            },
        };

        // The only song that sets HoldSteps, and the one with the lowest MelodyLevel, 0, in
        // keeping with the long notes in its description. At 72 bpm a bar of four beats lasts 240
        // / 72 s, about 3.3 s.
        var paperLanterns = new StageDefinition
        {
            Sid = "lt10", Title = "Paper Lanterns", Artist = "Hollow Hearts", Difficulty = Difficulty.Easy, PlayType = PlayType.Boss,
            Genres = [GenreBallad], Keywords = ["ballad", "slow", "evening"], Ctime = Epoch + (22 * Day), IsNew = true, Bundle = "sunny",
            Cover = new CoverStyle(0xFF2E1A47, 0xFFFF9E5E, "lantern", CoverLayout.Scatter),
            Song = new SongSpec
            {
                Id = "paper-lanterns", Title = "Paper Lanterns", Bpm = 72, Root = 65, Scale = Scales.Major,
                VerseChords = [0, 4, 5, 3], ChorusChords = [3, 0, 4, 5], Drums = DrumStyle.Soft, BassPattern = "R-------5-------",
                RivalLead = Patches.Flute with { Pan = -0.2 }, PlayerLead = Patches.EPiano with { Gain = 0.22, Pan = 0.2 }, Pad = Patches.SoftPad,
                Bass = Patches.ChipTriangleBass with { Gain = 0.32, Cutoff = 700 }, Arp = Patches.NylonGuitar with { Gain = 0.12, Pan = 0.3 },
                MelodyLevel = 0, HoldSteps = 16, Seed = 83, Reverb = 0.4, Delay = 0.2,
                Description = "F major ballad at 72 bpm: a breathy flute and an electric piano sing long notes over a soft pad, nylon guitar and rim clicks.",
            },
        };

        // Uses TripletSwing where the funk songs give a Swing fraction; no song here sets both. On
        // triplet places a beat of 60 / 138 s, about 435 ms, divides into thirds of about 145 ms.
        var velvetShuffle = new StageDefinition
        {
            Sid = "lt11", Title = "Velvet Shuffle", Artist = "The Late Set", Difficulty = Difficulty.Hard, PlayType = PlayType.Bf,
            Genres = [GenreJazz], Keywords = ["swing", "shuffle", "club"], Ctime = Epoch + (24 * Day), IsNew = true, Bundle = "club",
            Cover = new CoverStyle(0xFF3B0A2A, 0xFFE0A040, "horn", CoverLayout.Record),
            Song = new SongSpec
            {
                Id = "velvet-shuffle", Title = "Velvet Shuffle", Bpm = 138, Root = 65, Scale = Scales.Mixolydian,
                VerseChords = [0, 3, 0, 4], ChorusChords = [3, 3, 0, 4], Drums = DrumStyle.Shuffle, BassPattern = "R---5---o---5---",
                RivalLead = Patches.Brass with { Pan = -0.25 }, PlayerLead = Patches.Marimba with { Pan = 0.25 }, Pad = Patches.EPiano with { Gain = 0.08 },
                Bass = Patches.PickBass with { Drive = 1.0, Cutoff = 700 }, Arp = Patches.EPiano with { Gain = 0.1, Pan = 0.3 },
                MelodyLevel = 2, Seed = 89, Sevenths = true, TripletSwing = true, Reverb = 0.3, Delay = 0.1,
                Description = "F mixolydian swing at 138 bpm on triplet places: synth brass calls, a vibraphone-like marimba answers, over electric piano sevenths and a walking pick bass.",
            },
        };

        // Has the largest Ctime offset, 26 days, which gives 1,767,246,400,000. Its Seed, like the
        // others, is used by no second song; keep a new song's seed distinct too.
        var fractureLine = new StageDefinition
        {
            Sid = "lt12", Title = "Fracture Line", Artist = "Volt Sisters", Difficulty = Difficulty.Expert, PlayType = PlayType.Boss,
            Genres = [GenreElectro], Keywords = ["breakbeat", "fast", "glitch"], Ctime = Epoch + (26 * Day), IsNew = true, Bundle = "club",
            Cover = new CoverStyle(0xFF0A1A2A, 0xFF00E0A0, "shards", CoverLayout.Glitch),
            Song = new SongSpec
            {
                Id = "fracture-line", Title = "Fracture Line", Bpm = 174, Root = 62, Scale = Scales.Minor,
                VerseChords = [0, 5, 3, 4], ChorusChords = [5, 3, 0, 6], Drums = DrumStyle.Amen, BassPattern = "R---..R-R---5-o-",
                RivalLead = Patches.SawLead with { Pan = -0.2, Cutoff = 3000 }, PlayerLead = Patches.ChipSquare with { Pan = 0.2, Gain = 0.12 },
                Pad = Patches.SuperSawPad with { Gain = 0.05 }, Bass = Patches.ReeseBass, Arp = Patches.PluckArp with { Gain = 0.13 },
                MelodyLevel = 3, Seed = 97, ArpStep = 1, LongForm = true, Sidechain = true, Reverb = 0.22, Delay = 0.12,
                Description = "D minor breakbeat at 174 bpm: chopped breaks and a reese bass under a saw lead and a square answer trading sixteenth runs.",
            },
        };

        // The order is chosen by hand and follows neither sid nor Ctime. The three Marble Stairs
        // variants are left out because More already leads to them: listing nightMix here as well
        // would make AllStages yield lt07 and lt08 twice, 14 entries instead of 12. A new stage
        // must be added here or to some stage's More, or nothing reaches it.
        return [neonSkyline, pocketSunrise, marbleStairs, thunderParade, pixelHeist, cometRush, paperLanterns, velvetShuffle, fractureLine];
    }
}
