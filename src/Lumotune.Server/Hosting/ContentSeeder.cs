using Lumotune.Content;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Packing;

namespace Lumotune.Server.Hosting;

/// <summary>What seeding did: whether the whole folder was (re)copied, which served files were repaired, and what is wrong.</summary>
public sealed record SeedReport(bool Copied, IReadOnlyList<string> Repaired, IReadOnlyList<string> Problems)
{
    public static readonly SeedReport Nothing = new(false, [], []);
}

/// <summary>
/// Keeps a served content folder in step with the content shipped with the program. The shipped folder is
/// copied in when the served one is missing or its catalogue's content version differs; the copy is made
/// beside the target and swapped in, so a failed copy leaves the old content in place. Every file is checked
/// against the MD5 its catalogue gives: a served file that fails (truncated, edited) is repaired from a good
/// shipped copy, a damaged shipped file never replaces a good served one, and a damaged shipped catalogue
/// leaves a good served folder serving as it is.
/// </summary>
public static class ContentSeeder
{
    public static SeedReport Sync(string seedDirectory, string contentDirectory)
    {
        var seed = Path.GetFullPath(seedDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var target = Path.GetFullPath(contentDirectory).TrimEnd(Path.DirectorySeparatorChar);
        if (string.Equals(seed, target, StringComparison.Ordinal))
        {
            return SeedReport.Nothing;
        }

        var problems = new List<string>();
        CatalogueDocument shipped;
        try
        {
            shipped = CatalogueDocument.Load(Path.Combine(seed, CatalogueDocument.FileName));
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            var served = VersionOf(target);
            problems.Add(served is null
                ? $"the shipped {CatalogueDocument.FileName} is damaged and there is no served copy to fall back on: {FirstLine(e.Message)}"
                : $"the shipped {CatalogueDocument.FileName} is damaged; serving the content already in place (version {served}): {FirstLine(e.Message)}");
            return new SeedReport(false, [], problems);
        }

        var digests = PackedFileDigests.Of(shipped);
        var files = Path.Combine(seed, ContentUrls.FilesFolder);
        var damagedShipped = digests
            .Where(d => !PackedFileDigests.Matches(seed, Path.Combine(files, d.Key), d.Value))
            .Select(d => d.Key)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var name in damagedShipped.Order(StringComparer.Ordinal))
        {
            problems.Add($"the shipped file {ContentUrls.ForFile(name)} is missing or does not match its MD5");
        }

        if (shipped.ContentVersion is not null && VersionOf(target) == shipped.ContentVersion)
        {
            return new SeedReport(false, Repair(seed, target, digests, damagedShipped, problems), problems);
        }

        CopyIn(seed, target, digests, damagedShipped);
        return new SeedReport(true, [], problems);
    }

    /// <summary>Replaces served files that are missing or fail their MD5 with shipped copies that pass.</summary>
    private static List<string> Repair(
        string seed, string target, Dictionary<string, string?> digests, HashSet<string> damagedShipped, List<string> problems)
    {
        var repaired = new List<string>();
        foreach (var (name, expected) in digests.OrderBy(d => d.Key, StringComparer.Ordinal))
        {
            var served = Path.Combine(target, ContentUrls.FilesFolder, name);
            if (PackedFileDigests.Matches(target, served, expected))
            {
                continue;
            }

            if (damagedShipped.Contains(name))
            {
                problems.Add($"the served file {ContentUrls.ForFile(name)} is damaged and the shipped copy cannot repair it");
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(served)!);
            var temp = served + ".repair";
            File.Copy(Path.Combine(seed, ContentUrls.FilesFolder, name), temp, overwrite: true);
            File.Move(temp, served, overwrite: true);
            repaired.Add(ContentUrls.ForFile(name));
        }

        return repaired;
    }

    private static void CopyIn(string seed, string target, Dictionary<string, string?> digests, HashSet<string> damagedShipped)
    {
        var parent = Path.GetDirectoryName(target) ?? target;
        Directory.CreateDirectory(parent);
        var incoming = target + ".incoming";
        if (Directory.Exists(incoming))
        {
            Directory.Delete(incoming, recursive: true);
        }

        CopyTree(seed, incoming);

        // Names come from content, so a good served file of the same name is the file the shipped one should have been.
        foreach (var name in damagedShipped)
        {
            var served = Path.Combine(target, ContentUrls.FilesFolder, name);
            if (PackedFileDigests.Matches(target, served, digests[name]))
            {
                Directory.CreateDirectory(Path.Combine(incoming, ContentUrls.FilesFolder));
                File.Copy(served, Path.Combine(incoming, ContentUrls.FilesFolder, name), overwrite: true);
            }
        }

        var retired = target + ".old-" + Guid.NewGuid().ToString("N");
        if (Directory.Exists(target))
        {
            Directory.Move(target, retired);
        }

        Directory.Move(incoming, target);
        if (Directory.Exists(retired))
        {
            Directory.Delete(retired, recursive: true);
        }
    }

    private static string? VersionOf(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, CatalogueDocument.FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return CatalogueDocument.Load(path).ContentVersion;
        }
        catch (ContentException)
        {
            // A damaged served catalogue is replaced by the shipped one.
            return null;
        }
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in new DirectoryInfo(from).EnumerateFiles())
        {
            // Only regular files: a link could bring in a file from elsewhere, and copying a FIFO never ends.
            if (ContentFiles.Problem(from, file.FullName) is null)
            {
                file.CopyTo(Path.Combine(to, file.Name));
            }
        }

        foreach (var folder in new DirectoryInfo(from).EnumerateDirectories())
        {
            if (folder.LinkTarget is null)
            {
                CopyTree(folder.FullName, Path.Combine(to, folder.Name));
            }
        }
    }
}
