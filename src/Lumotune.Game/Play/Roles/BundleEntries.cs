using Lumotune.Content;
using Lumotune.Content.Bundles;

namespace Lumotune.Game.Play.Roles;

/// <summary>The files of a bundle, packed or unpacked, read by entry name after the manifest was checked.</summary>
internal interface IBundleEntries : IDisposable
{
    /// <summary>Names the bundle in messages.</summary>
    string DisplayName { get; }

    BundleManifest Manifest { get; }

    byte[] Read(string entry);

    /// <summary>A local file holding the entry, written to <paramref name="folder"/> as <paramref name="fileName"/> when needed.</summary>
    string LocalFile(string entry, string folder, string fileName);
}

/// <summary>A packed .bundle (zip); names are checked by <see cref="BundleFile"/> when it opens.</summary>
internal sealed class PackedBundleEntries(BundleFile file, string path) : IBundleEntries
{
    public string DisplayName { get; } = Path.GetFileName(path);

    public BundleManifest Manifest => file.Manifest;

    public byte[] Read(string entry) => file.ReadEntry(entry);

    public string LocalFile(string entry, string folder, string fileName)
    {
        var target = Path.Combine(folder, fileName);
        return File.Exists(target) ? target : file.ExtractEntry(entry, folder, fileName);
    }

    public void Dispose() => file.Dispose();
}

/// <summary>An unpacked bundle folder as a content author keeps it; every entry must resolve inside the folder.</summary>
internal sealed class FolderBundleEntries(string root, BundleManifest manifest) : IBundleEntries
{
    private readonly string root = Path.GetFullPath(root);

    public string DisplayName => root;

    public BundleManifest Manifest { get; } = manifest;

    public byte[] Read(string entry) => File.ReadAllBytes(Resolve(entry));

    // The file is already on disk: play it where it is.
    public string LocalFile(string entry, string folder, string fileName) => Resolve(entry);

    public void Dispose()
    {
    }

    private string Resolve(string entry)
    {
        if (!PlainNames.IsSafeEntryPath(entry) || entry.EndsWith('/'))
        {
            throw new ContentException(new ContentError(root, entry, "not a relative path of plain names"));
        }

        var path = Path.GetFullPath(Path.Combine(root, entry));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentException(new ContentError(root, entry, "lies outside the bundle folder"));
        }

        return path;
    }
}
