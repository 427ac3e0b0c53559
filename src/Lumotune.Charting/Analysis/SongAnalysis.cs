namespace Lumotune.Charting.Analysis;

/// <summary>A song as the analysis hears it: one channel of samples in [-1, 1].</summary>
public sealed record MonoPcm(float[] Samples, int SampleRate)
{
    public double Duration => SampleRate > 0 ? (double)Samples.Length / SampleRate : 0;
}

/// <summary>A note start heard in the song; <see cref="Pitch"/> is a MIDI note number, NaN where no pitch stands out.</summary>
public sealed record Onset(double Time, float Strength, float Pitch);

/// <summary>A note held long enough to become a hold.</summary>
public sealed record SustainedNote(double Start, double End, float Pitch);

/// <summary>A stretch of the song of one character (verse, chorus, break), with its mean loudness.</summary>
public sealed record Section(double Start, double End, float Energy);

/// <summary>Everything a chart maker needs to know of a song; times are seconds from the first sample.</summary>
public sealed record SongAnalysis(
    double Duration,
    double Tempo,
    double BeatPhase,
    IReadOnlyList<double> Beats,
    IReadOnlyList<double> Downbeats,
    IReadOnlyList<Onset> Onsets,
    IReadOnlyList<SustainedNote> Sustains,
    IReadOnlyList<Section> Sections);
