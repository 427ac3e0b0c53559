using Lumotune.Content;
using Lumotune.Content.Catalogue;

namespace Lumotune.Server.Hosting;

/// <summary>
/// Keeps a served content folder in step with the content shipped with the program: the shipped folder is
/// copied in when the served one is missing or its catalogue's content version differs. The copy is made
/// beside the target and swapped in, so a failed copy leaves the old content in place.
/// </summary>
public static class ContentSeeder
{
    /// <summary>True when the content was (re)copied; false when it was already current.</summary>
    public static bool Sync(string seedDirectory, string contentDirectory)
    {
        var seed = Path.GetFullPath(seedDirectory);
        var target = Path.GetFullPath(contentDirectory);
        if (string.Equals(seed.TrimEnd(Path.DirectorySeparatorChar), target.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            return false;
        }

        var seedVersion = CatalogueDocument.Load(Path.Combine(seed, CatalogueDocument.FileName)).ContentVersion;
        if (seedVersion is not null && VersionOf(target) == seedVersion)
        {
            return false;
        }

        var parent = Path.GetDirectoryName(target.TrimEnd(Path.DirectorySeparatorChar)) ?? target;
        Directory.CreateDirectory(parent);
        var incoming = target.TrimEnd(Path.DirectorySeparatorChar) + ".incoming";
        if (Directory.Exists(incoming))
        {
            Directory.Delete(incoming, recursive: true);
        }

        CopyTree(seed, incoming);
        var retired = target.TrimEnd(Path.DirectorySeparatorChar) + ".old-" + Guid.NewGuid().ToString("N");
        if (Directory.Exists(target))
        {
            Directory.Move(target, retired);
        }

        Directory.Move(incoming, target);
        if (Directory.Exists(retired))
        {
            Directory.Delete(retired, recursive: true);
        }

        return true;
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

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in new DirectoryInfo(from).EnumerateFiles())
        {
            if (file.LinkTarget is null)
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
