namespace Lumotune.DemoGen.Music;

/// <summary>Which layer of the arrangement a note belongs to.</summary>
internal enum Track
{
    Lead,
    Arp,
    Bass,
    Pad,
    Drum,
}

/// <summary>Who "owns" a musical phrase in the duel: it decides whose notes a chart makes of it.</summary>
internal enum Side
{
    None,
    Rival,
    Player,
    Both,
}

/// <summary>The parts of a song's form; the chart and the stage events follow them.</summary>
internal enum SectionKind
{
    Intro,
    DuelA,
    Chorus,
    DuelB,
    Break,
    Outro,
}

/// <summary>One audible event of the arrangement, in seconds from the start of the audio.</summary>
internal sealed record NoteEvent(Track Track, Side Side, double Start, double Length, int Midi, double Velocity, int Section, DrumVoice Drum = DrumVoice.Kick)
{
    /// <summary>True for a note that starts a phrase's last, held note.</summary>
    public bool Sustained { get; init; }
}

/// <summary>A section of the form with its place in time.</summary>
internal sealed record Section(SectionKind Kind, int FirstBar, int Bars, double Start, double End);

/// <summary>A composed song: the notes everything else is derived from.</summary>
internal sealed class Song
{
    public required SongSpec Spec { get; init; }

    public required IReadOnlyList<NoteEvent> Events { get; init; }

    public required IReadOnlyList<Section> Sections { get; init; }

    public required double Duration { get; init; }

    public double BeatSeconds => 60.0 / Spec.Bpm;
}
