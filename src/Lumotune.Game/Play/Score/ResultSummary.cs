using System.Text.Json.Serialization;

namespace Lumotune.Game.Play.Score;

/// <summary>The value record of a finished play, as the result screen shows and reports it.</summary>
public readonly record struct ResultSummary(
    [property: JsonPropertyName("sid")] string Sid,
    [property: JsonPropertyName("aid")] string Aid,
    [property: JsonPropertyName("perfect")] int Perfect,
    [property: JsonPropertyName("great")] int Great,
    [property: JsonPropertyName("good")] int Good,
    [property: JsonPropertyName("miss")] int Miss,
    [property: JsonPropertyName("blood")] int Blood,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("maxCombo")] int MaxCombo,
    [property: JsonPropertyName("allCombo")] bool AllCombo,
    [property: JsonPropertyName("nodeCount")] int NodeCount,
    [property: JsonPropertyName("maxScore")] int MaxScore,
    [property: JsonPropertyName("topStar")] int TopStar,
    [property: JsonPropertyName("progress")] int Progress,
    [property: JsonPropertyName("clickCount")] int ClickCount);
