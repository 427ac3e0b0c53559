using Lumotune.Content;
using Lumotune.Content.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;

namespace Lumotune.Server.AdNetwork;

/// <summary>
/// The house inventory a database starts with: the configured rewarded, interstitial and banner units, and for
/// each a creative per stage of the catalogue that promotes it with its cover and title. Runs on every start;
/// what is stored already stays as it is (operators may edit or switch off creatives), new stages get creatives.
/// </summary>
internal static class AdInventorySeeder
{
    public static async Task SeedAsync(ILumotuneStore store, LumotuneServerOptions options, long nowMs, CancellationToken cancellationToken)
    {
        var ads = options.Ads;
        var units = new (string Id, string Format, double Ecpm)[]
        {
            (ads.RewardedUnitId, AdFormats.Rewarded, ads.RewardedEcpm),
            (ads.InterstitialUnitId, AdFormats.Interstitial, ads.InterstitialEcpm),
            (ads.BannerUnitId, AdFormats.Banner, ads.BannerEcpm),
        };
        var stages = ReadStages(options.ContentDirectory);
        foreach (var (id, format, ecpm) in units)
        {
            if (!AdFormats.IsUnitId(id))
            {
                continue;
            }

            await store.SeedAdUnitAsync(
                new AdUnitRecord(id, format, "house_" + format, (long)Math.Round(Math.Max(0, ecpm) * 1_000_000), nowMs), cancellationToken);
            foreach (var stage in stages)
            {
                await store.SeedAdCreativeAsync(
                    new AdCreativeRecord(
                        $"house-{format}-{stage.Sid}", id, stage.Sid, stage.Title, stage.Artist, stage.Cover,
                        ads.LandingUrl.Replace("{sid}", Uri.EscapeDataString(stage.Sid), StringComparison.Ordinal),
                        AdFormats.CallToAction(format), Active: true, nowMs),
                    cancellationToken);
            }
        }
    }

    /// <summary>The catalogue's stages that have a title and a cover; none when the catalogue is missing or unreadable.</summary>
    private static List<(string Sid, string Title, string Artist, string Cover)> ReadStages(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, CatalogueDocument.FileName);
        CatalogueDocument document;
        try
        {
            document = CatalogueDocument.Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            return [];
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stages = new List<(string, string, string, string)>();
        foreach (var entry in document.EnumerateAllEntries())
        {
            if (entry.Model is { Sid: { Length: > 0 } sid, Title: { Length: > 0 } title } model
                && model.Cover?.URL() is { Length: > 0 } cover
                && seen.Add(sid))
            {
                stages.Add((sid, title, model.Artist ?? "", cover));
            }
        }

        return stages;
    }
}
