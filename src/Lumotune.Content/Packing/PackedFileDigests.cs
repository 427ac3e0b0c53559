using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;

namespace Lumotune.Content.Packing;

/// <summary>
/// What each packed file a catalogue names should hash to: the "md5" of its download location when it
/// has one (encrypted files carry the digest of the stored bytes there), else the digest in its content
/// name. Files with neither (hand-made folders) have no digest and cannot be checked.
/// </summary>
public static class PackedFileDigests
{
    /// <summary>File name under "files/" → its expected MD5, or null when nothing says what it should be.</summary>
    public static Dictionary<string, string?> Of(CatalogueDocument catalogue)
    {
        var digests = new Dictionary<string, string?>(StringComparer.Ordinal);
        void Add(string? url, string? md5)
        {
            if (ContentUrls.FileNameOf(url ?? "") is not { } name)
            {
                return;
            }

            var expected = MD5Helper.IsDigest(md5) ? md5 : ContentFileNames.IsEncrypted(name) ? null : ContentFileNames.DigestOf(name);
            if (!digests.TryGetValue(name, out var known) || known is null)
            {
                digests[name] = expected;
            }
        }

        foreach (var stage in catalogue.EnumerateAllEntries().Select(e => e.Model).OfType<StageModel>())
        {
            Add(stage.Beatmap?.URLStr, stage.Beatmap?.MD5);
            Add(stage.BeatmapData?.URLStr, stage.BeatmapData?.MD5);
            foreach (var cover in new[] { stage.Cover, stage.ProgressIcon?.Light, stage.ProgressIcon?.Dark })
            {
                foreach (var url in cover?.Urls ?? [])
                {
                    Add(url, null);
                }
            }

            foreach (var asset in new[] { stage.GameConfig?.NormalAsset, stage.GameConfig?.VSAsset, stage.GameConfig?.VSEndAsset })
            {
                Add(asset?.URLStr, asset?.MD5);
            }

            Add(stage.VideoURLTemp, null);
        }

        return digests;
    }

    /// <summary>
    /// True when the file is a regular file of <paramref name="root"/> (no link, no FIFO: neither is read) and either
    /// nothing says what it should hash to or it does.
    /// </summary>
    public static bool Matches(string root, string path, string? expected)
    {
        if (ContentFiles.Problem(root, path) is not null)
        {
            return false;
        }

        if (expected is null)
        {
            return true;
        }

        try
        {
            using var stream = ContentFiles.OpenRead(root, path, long.MaxValue);
            return MD5Helper.GetMD5Hash(stream) == expected;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
