using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Catalogue;

/// <summary>Writes catalogue entries merged with one account's favourites, unlocks and best results.</summary>
internal static class StageEntryWriter
{
    /// <summary>The stage list payload: {"items": [...], "filters": [...]}.</summary>
    public static void WriteStageList(Utf8JsonWriter writer, RenderedCatalogue catalogue, AccountState account, ContentBase contentBase)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("items");
        foreach (var entry in catalogue.Items)
        {
            WriteEntry(writer, entry, account, withGroup: true, contentBase);
        }

        writer.WriteEndArray();
        writer.WritePropertyName("filters");
        writer.WriteRawValue(catalogue.FiltersJson, skipInputValidation: true);
        writer.WriteEndObject();
    }

    /// <summary>One <c>StageInfoModel</c>; with <paramref name="withGroup"/> its grouped entries follow under "more".</summary>
    public static void WriteEntry(Utf8JsonWriter writer, RenderedEntry entry, AccountState account, bool withGroup, ContentBase contentBase)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("stage");
        entry.StageJson.WriteTo(writer, contentBase);

        if (account.BestResults.TryGetValue(entry.Sid, out var best))
        {
            writer.WriteStartObject("achievement");
            writer.WriteNumber("top_progress", best.TopProgress);
            writer.WriteNumber("top_score", best.TopScore);
            writer.WriteBoolean("has_full_combo", best.HasFullCombo);
            writer.WriteEndObject();
        }

        WriteRestriction(writer, entry.Restriction, account.Unlocks.GetValueOrDefault(entry.Sid));

        if (withGroup && entry.More is { } more)
        {
            writer.WriteStartArray("more");
            foreach (var inner in more)
            {
                WriteEntry(writer, inner, account, withGroup: true, contentBase);
            }

            writer.WriteEndArray();
        }

        if (account.Favorites.TryGetValue(entry.Sid, out var favoriteMs))
        {
            writer.WriteNumber("favorite_ts", favoriteMs);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// The shipped lock state, unlocked when the account unlocked the stage. An entry shipped without one is
    /// playable: a stage nobody marked as locked should not become unplayable.
    /// </summary>
    private static void WriteRestriction(Utf8JsonWriter writer, RestrictionModel? shipped, UnlockRecord? unlock)
    {
        var unlocked = unlock is not null || (shipped?.IsUnlocked ?? true);
        writer.WriteStartObject("restriction");
        writer.WriteNumber("unlock_type", (int)(shipped?.Type ?? UnlockType.Default));
        writer.WriteBoolean("unlock_status", unlocked);
        writer.WriteNumber("quantity", shipped?.Quantity ?? 0);
        writer.WriteNumber("unlock_ts", unlock?.UnlockMs ?? shipped?.UnlockTs ?? 0);
        if (shipped?.UnlockedEXLevel is { } level)
        {
            writer.WriteNumber("unlocked_ex_level", level);
        }

        writer.WriteEndObject();
    }
}
