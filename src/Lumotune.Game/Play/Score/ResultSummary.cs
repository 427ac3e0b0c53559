using System.Text.Json.Serialization;

namespace Lumotune.Game.Play.Score;

/// <summary>The value record of a finished play, as the result screen shows and reports it.</summary>
public readonly record struct ResultSummary(
    [property: JsonPropertyName("sid")] string sid,
    [property: JsonPropertyName("aid")] string aid,
    [property: JsonPropertyName("perfect")] int perfect,
    [property: JsonPropertyName("great")] int great,
    [property: JsonPropertyName("good")] int good,
    [property: JsonPropertyName("miss")] int miss,
    [property: JsonPropertyName("blood")] int blood,
    [property: JsonPropertyName("score")] int score,
    [property: JsonPropertyName("maxCombo")] int maxCombo,
    [property: JsonPropertyName("allCombo")] bool allCombo,
    [property: JsonPropertyName("nodeCount")] int nodeCount,
    [property: JsonPropertyName("maxScore")] int maxScore,
    [property: JsonPropertyName("topStar")] int topStar,
    [property: JsonPropertyName("progress")] int progress,
    [property: JsonPropertyName("clickCount")] int clickCount);
