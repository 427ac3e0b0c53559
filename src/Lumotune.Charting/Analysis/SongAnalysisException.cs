namespace Lumotune.Charting.Analysis;

/// <summary>Why a song cannot be made into a stage; the game picks its own wording from it or shows the message.</summary>
public enum SongAnalysisProblem
{
    TooShort,
    TooLong,
    Silent,
    DamagedSamples,
    UnsupportedSampleRate,
    NoRhythm,
}

/// <summary>A song the analysis refuses, with a message a player can read.</summary>
public sealed class SongAnalysisException : Exception
{
    public SongAnalysisException(SongAnalysisProblem problem, string message)
        : base(message)
    {
        Problem = problem;
    }

    public SongAnalysisException()
    {
    }

    public SongAnalysisException(string message)
        : base(message)
    {
    }

    public SongAnalysisException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public SongAnalysisProblem Problem { get; }
}
