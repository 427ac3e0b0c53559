using Lumotune.Content;
using Lumotune.Content.Catalogue;

namespace Lumotune.Game.MySongs;

/// <summary>
/// The looks the player's own songs dance with: every stage of a packed catalogue on this machine (the shipped demo) that has a
/// bundle, its roles and backgrounds (the bundle files are read from the shipped folder, never fetched).
/// </summary>
public static class DemoStageLooks
{
    public static IReadOnlyList<LocalStageLook> Read(string? contentFolder, Action<string>? log = null)
    {
        if (contentFolder is null)
        {
            return [];
        }

        try
        {
            var catalogue = CatalogueDocument.Load(Path.Combine(contentFolder, CatalogueDocument.FileName));
            var looks = new List<LocalStageLook>();
            foreach (var stage in catalogue.Items.Select(i => i.Model))
            {
                if (stage?.GameConfig is not { NormalAsset.URLStr: { Length: > 0 } url } config || url.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(url))
                {
                    continue;
                }

                var bundle = Path.GetFullPath(Path.Combine(contentFolder, url));
                if (bundle.StartsWith(Path.GetFullPath(contentFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(bundle)
                    && looks.TrueForAll(l => l.BundlePath != bundle))
                {
                    looks.Add(new LocalStageLook(bundle, config.BfList ?? [], config.GfList ?? [], config.BgList ?? [], config.BossList ?? []));
                }
            }

            return looks;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"My songs: no stage looks from {contentFolder}: {e.Message}");
            return [];
        }
    }
}
