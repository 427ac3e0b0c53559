/*
 * Builds catalogue data for tests and records what stages ask of the game. Entry writes one stage
 * as JSON, List wraps entries and filters in the list envelope, and Parse turns such text into
 * models, so a test passes through the same property names as a server answer. Store joins a
 * parsed list to the StageActions of a RecordingActions, which is its own ad placement. Its ad
 * answer and play callback run synchronously, so a test can assert straight after the call.
 */
using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Catalogue;
using Lumotune.Game.GameRoom;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>Small catalogues written as the server sends them, and stage actions that record what they were asked.</summary>
internal static class CatalogueFixtures
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    public static T Parse<T>(string json) => JsonSerializer.Deserialize<T>(json, Json)!;

    /// <summary>One entry; "locked" gives a restriction with unlock_status false.</summary>
    public static string Entry(string sid, string title = "T", string artist = "A", int[]? genres = null, int? tag = null, long ctime = 0,
        bool locked = false, string? more = null, string? keywords = null, long? favoriteTs = null, int difficulty = 1) =>
        $$"""
        {"stage":{"sid":"{{sid}}","title":"{{title}}","artist":"{{artist}}","difficulty":{{difficulty}},"genres":[{{string.Join(",", genres ?? [1])}}],"ctime":{{ctime}}
          {{(tag is { } t ? $",\"sub_mark\":{{\"tag\":{t},\"style\":0}}" : "")}}{{(keywords is null ? "" : ",\"keywords\":" + keywords)}}},
         "restriction":{"unlock_type":{{(locked ? 1 : 0)}},"unlock_status":{{(locked ? "false" : "true")}},"quantity":3}
         {{(more is null ? "" : ",\"more\":[" + more + "]")}}{{(favoriteTs is { } f ? ",\"favorite_ts\":" + f : "")}}}
        """;

    /// <summary>
    /// Both parts are pasted in as raw JSON: entries keep their argument order, and the caller
    /// writes the commas between filters.
    /// </summary>
    public static StageListModel List(string filters, params string[] entries) =>
        Parse<StageListModel>($$"""{"items":[{{string.Join(",", entries)}}],"filters":[{{filters}}]}""");

    public static StagesData Store(StageListModel list, RecordingActions? actions = null) =>
        new(list, new BuiltInFilters(key => key), (actions ?? new RecordingActions()).Actions);

    public static string[] Sids(IEnumerable<DisplayedStageData> stages) => [.. stages.Select(s => s.Model.Sid!)];
}

/// <summary>Stage actions whose ad grants a reward or not, recording the offers and the plays.</summary>
internal sealed class RecordingActions : IManualAdPlacement
{
    public RecordingActions(bool reward = false, Func<Engine.Core.EngineLoop?>? unused = null)
    {
        Reward = reward;
        // RetryQuestion answers false at once, so a failed request is given up with no dialog, and
        // ServerNow stands still so that times derived from it repeat exactly.
        Actions = new StageActions
        {
            Ads = this,
            StartPlay = stage => Played.Add(stage.Model.Sid!),
            RetryQuestion = _ => _ => Task.FromResult(false),
            ServerNow = () => 1_700_000_000_000,
        };
    }

    public bool Reward { get; set; }

    public StageActions Actions { get; }

    public List<string> Offers { get; } = [];

    public List<string> Played { get; } = [];

    public int NotReadyShown { get; private set; }

    public void TryShowManualAD(string refer, Action<bool> onClose) => TryShowManualAD(refer, onClose, null, null);

    /// <summary>
    /// Logs the offer, then answers closeHandler with Reward before returning. The display and
    /// not-ready callbacks are not invoked; NotReadyShown is counted up instead when there is no
    /// reward.
    /// </summary>
    public void TryShowManualAD(string refer, Action<bool>? closeHandler, Action? displayCallback, Action? manualNotReadyCallback)
    {
        Offers.Add(refer);
        closeHandler?.Invoke(Reward);
        if (!Reward)
        {
            NotReadyShown++;
        }
    }
}
