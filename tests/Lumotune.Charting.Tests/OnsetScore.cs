namespace Lumotune.Charting.Tests;

/// <summary>Precision, recall and F1 of detected onsets against true ones, each matched at most once within a tolerance.</summary>
public readonly record struct OnsetScore(int Hits, int Detected, int Reference)
{
    public double Precision => Detected == 0 ? 0 : (double)Hits / Detected;

    public double Recall => Reference == 0 ? 0 : (double)Hits / Reference;

    public double F1 => Hits == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);

    public static OnsetScore Of(IReadOnlyList<double> detected, IReadOnlyList<double> reference, double tolerance)
    {
        // Both lists ascending: walk them together, pairing each true onset with the first free detection in reach.
        var hits = 0;
        var d = 0;
        foreach (var r in reference)
        {
            while (d < detected.Count && detected[d] < r - tolerance)
            {
                d++;
            }

            if (d < detected.Count && detected[d] <= r + tolerance)
            {
                hits++;
                d++;
            }
        }

        return new OnsetScore(hits, detected.Count, reference.Count);
    }
}
