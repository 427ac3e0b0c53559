namespace Lumotune.Game.Play.Settings;

/// <summary>
/// The result screen's offer after a play whose presses were off on average by more than
/// <see cref="ThresholdMs"/>: "Your presses were 23 ms late on average: apply?", and the offset applying
/// it gives (the current one plus the mean, so the next play's clock meets the player's presses).
/// </summary>
public sealed record OffsetSuggestion(string Text, int SuggestedOffsetMs)
{
    public const double ThresholdMs = 10;

    /// <summary>Fewer presses than this say little about the player's timing.</summary>
    public const int MinimumPresses = 10;

    /// <param name="lookUp">Localized text by key with an English fallback (the language tables).</param>
    public static OffsetSuggestion? For(double meanErrorMs, int presses, int currentOffsetMs, Func<string, string, string> lookUp)
    {
        if (presses < MinimumPresses || !double.IsFinite(meanErrorMs) || Math.Abs(meanErrorMs) <= ThresholdMs)
        {
            return null;
        }

        var ms = (int)Math.Round(Math.Abs(meanErrorMs));
        var text = meanErrorMs > 0
            ? lookUp("offset_suggestion_late", "Your presses were _$$_ ms late on average: apply?")
            : lookUp("offset_suggestion_early", "Your presses were _$$_ ms early on average: apply?");
        var suggested = Math.Clamp(currentOffsetMs + (int)Math.Round(meanErrorMs), PlaySettings.MinOffsetMs, PlaySettings.MaxOffsetMs);
        return new OffsetSuggestion(Foundation.Localization.Placeholders.Fill(text, ms.ToString(System.Globalization.CultureInfo.InvariantCulture)), suggested);
    }
}
