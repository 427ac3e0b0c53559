using System.Text.Json.Serialization;
using Lumotune.Content.Protocol;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Results;

/// <summary>The server's answer to a result report; only <see cref="IsNewRecord"/> is shown.</summary>
public sealed class ReportResultRespModel
{
    [JsonPropertyName("new_record")]
    public bool IsNewRecord { get; set; }

    [JsonPropertyName("gain_diamond")]
    public int GainNewDiamond { get; set; }

    [JsonPropertyName("point")]
    public int Point { get; set; }

    [JsonPropertyName("multiple_factors")]
    public List<float>? MultipleFactors { get; set; }

    [JsonPropertyName("result")]
    public int? Result { get; set; }
}

/// <summary>
/// Reports one finished play to the server, with its "rjm" integrity token. The client id is made once per
/// reporter, so every attempt of this report (the client's retries after a reset) is stored once.
/// </summary>
public sealed class ResultReporter(GameRoomManager gameRoomManager, IReadOnlyList<string> recommendedSids)
{
    public string ClientID { get; } = NetworkHelper.GetNewClientID();

    public Dictionary<string, object?> Body()
    {
        var s = gameRoomManager.GetResultSummary();
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [NetworkHelper.Keys.CLIENT_ID] = ClientID,
            ["sid"] = s.Sid,
            ["aid"] = s.Aid,
            ["progress"] = s.Progress,
            ["score"] = s.Score,
            ["perfect"] = s.Perfect,
            ["great"] = s.Great,
            ["good"] = s.Good,
            ["miss"] = s.Miss,
            ["has_full_combo"] = s.Miss == 0,
            ["blood"] = s.Blood,
            ["full_score"] = s.MaxScore,
            ["rsids"] = recommendedSids.ToList(),
            ["game_mode"] = "free",
        };
    }

    /// <summary>The token over score, device ids, client id and stage id.</summary>
    public string Rjm(string? udid, string? auid)
    {
        var s = gameRoomManager.GetResultSummary();
        return ResultReportToken.Compute(s.Score, udid, auid, ClientID, s.Sid ?? "");
    }

    /// <summary>Sends the report (15 s, at most 2 retries, once through the error handling); empty on failure.</summary>
    public Task<Maybe<ReportResultRespModel>> Report(Func<IDisposable>? scopeFactory, CancellationToken cancellation)
    {
        var body = Body();
        var query = new List<KeyValuePair<string, string?>> { new("rjm", Rjm(Startup.UDIDManager.UDID(), Startup.UDIDManager.AUID())) };
        return ExceptionHelper.Once(
            NetworkHelper.SimplePostResponseAsyncFactory<ReportResultRespModel>(APIHelper.RESULT_REPORT, query, body, cancellation, 15, 2),
            scopeFactory);
    }
}
