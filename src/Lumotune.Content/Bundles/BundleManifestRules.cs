/*
 * Validates a manifest in two passes and returns all the problems it finds instead of stopping at
 * the first. The first pass checks each asset on its own: name, kind, the fields that kind
 * requires, the entries it refers to and its scale. The second resolves video references between
 * assets. The caller supplies the entry lookup, so the rules themselves open no folder or archive;
 * an empty list means the manifest passed.
 */
namespace Lumotune.Content.Bundles;

/// <summary>The checks a manifest must pass, against the set of entries it can refer to.</summary>
public static class BundleManifestRules
{
    public static List<ContentError> Check(BundleManifest manifest, Func<string, bool> entryExists, string fileName)
    {
        var errors = new List<ContentError>();
        void Fail(string field, string message) => errors.Add(new ContentError(fileName, field, message));

        if (manifest.Name is not null && !PlainNames.IsPlainFileName(manifest.Name))
        {
            Fail("name", $"bundle name {Show(manifest.Name)} is not a plain name");
        }

        // Holds only names that passed the plain-name test. Comparison is ordinal, so "Boss" and
        // "boss" count as two names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < manifest.Assets.Count; i++)
        {
            var asset = manifest.Assets[i];
            var at = $"assets[{i}]";
            if (asset is null)
            {
                Fail(at, "asset is null");
                continue;
            }

            if (!PlainNames.IsPlainFileName(asset.Name))
            {
                Fail($"{at}.name", $"asset name {Show(asset.Name)} is not a plain name (no path separators, \"..\" or control characters)");
            }
            else if (!names.Add(asset.Name!))
            {
                Fail($"{at}.name", $"asset name \"{asset.Name}\" is used twice");
            }

            if (!BundleAssetKinds.IsKnown(asset.Kind))
            {
                Fail($"{at}.kind", $"kind {Show(asset.Kind)} is not one of role, background, config, text");
                // The remaining checks depend on the kind: RequiredFields would treat an unknown
                // one like config or text and demand "file".
                continue;
            }

            foreach (var (field, required) in RequiredFields(asset))
            {
                if (string.IsNullOrEmpty(required))
                {
                    Fail($"{at}.{field}", $"a {asset.Kind} asset needs \"{field}\"");
                }
            }

            foreach (var (field, entry) in asset.EntryReferences())
            {
                // The path test comes first, so entryExists is only asked about entries that
                // passed it. A trailing slash is refused because it marks a folder in a zip.
                if (!PlainNames.IsSafeEntryPath(entry) || entry.EndsWith('/'))
                {
                    Fail($"{at}.{field}", $"entry {Show(entry)} is not a relative path of plain names");
                }
                else if (!entryExists(entry))
                {
                    Fail($"{at}.{field}", $"entry \"{entry}\" is not in the bundle");
                }
            }

            // An absent value is null, which does not match this pattern, so the field stays
            // optional.
            if (asset.PixelsPerUnit is <= 0)
            {
                Fail($"{at}.pixelsPerUnit", "must be greater than 0");
            }
        }

        // A background's video is another asset of the bundle; check once every name is known.
        for (var i = 0; i < manifest.Assets.Count; i++)
        {
            var asset = manifest.Assets[i];
            // Find gives null for an unknown name, and null fails the pattern too, so a missing
            // asset and one of another kind give the same error.
            if (asset?.Video is { } video && manifest.Find(video) is not { Kind: BundleAssetKinds.Text })
            {
                Fail($"assets[{i}].video", $"\"{video}\" is not a text asset of the bundle");
            }
        }

        return errors;
    }

    /// <summary>
    /// Pairs each required field with its value, and Check reports the null or empty ones. A role
    /// with an animation but no atlas gives one error, at "assets[0].atlas" if it comes first. Only
    /// config and text reach the last arm.
    /// </summary>
    private static IEnumerable<(string Field, string? Value)> RequiredFields(BundleAsset asset) => asset.Kind switch
    {
        BundleAssetKinds.Role => [("animation", asset.Animation), ("atlas", asset.Atlas)],
        // A background is drawn from its layers when it has them, else from its one image.
        BundleAssetKinds.Background => asset.Layers is { Count: > 0 } ? [] : [("image", asset.Image)],
        _ => [("file", asset.File)],
    };

    private static string Show(string? value) => value is null ? "(missing)" : $"\"{value}\"";
}
