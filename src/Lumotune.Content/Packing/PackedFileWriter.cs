/*
 * Stores files under names made from the MD5 of their content and returns the location to put in
 * the catalogue. Each write method computes the digest first, builds the name, and writes only if
 * that name is new to this writer. Identical content from different stages therefore shares one
 * file.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;

namespace Lumotune.Content.Packing;

/// <summary>Writes packed files under their content names into one folder; a file already written is not written twice.</summary>
internal sealed class PackedFileWriter
{
    private readonly string folder;
    private readonly HashSet<string> written = new(StringComparer.Ordinal);

    public PackedFileWriter(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// A live view of the set, so it should be read once the writing is finished.
    /// </summary>
    public IReadOnlyCollection<string> Written => written;

    /// <summary>Encrypts a source file of <paramref name="root"/> under the name made from its plain MD5, streaming both ways.</summary>
    public RemoteLocationModel WriteEncrypted(string root, string sourceFile, string extension)
    {
        string plainDigest;
        using (var plain = ContentFiles.OpenRead(root, sourceFile, ContentLimits.MaxPlainBytesToEncrypt))
        {
            // A full pass over the source comes first because the cipher needs the name, and the
            // name needs the digest of the whole content.
            plainDigest = MD5Helper.GetMD5Hash(plain);
        }

        var name = ContentFileNames.Named(plainDigest, extension);
        var target = Path.Combine(folder, name);
        // Add returns false for a name already written, which also keeps CreateNew from throwing
        // on the existing file.
        if (written.Add(name))
        {
            using var plain = ContentFiles.OpenRead(root, sourceFile, ContentLimits.MaxPlainBytesToEncrypt);
            using var encrypted = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            StageFileCipher.Encrypt(name, plain, encrypted);
        }

        // The MD5 is that of the encrypted bytes, read back from disk after the streams above are
        // closed, so it differs from the digest in the name. It is also computed when the write
        // was skipped.
        return new RemoteLocationModel { URLStr = ContentUrls.ForFile(name), MD5 = MD5Helper.GetMD5HashFromFile(target) };
    }

    /// <summary>Copies a source file of <paramref name="root"/> under the name made from its MD5.</summary>
    public RemoteLocationModel WriteFile(string root, string sourceFile, string extension)
    {
        string digest;
        using (var source = ContentFiles.OpenRead(root, sourceFile, ContentLimits.MaxFileBytes))
        {
            digest = MD5Helper.GetMD5Hash(source);
        }

        var name = ContentFileNames.Named(digest, extension);
        if (written.Add(name))
        {
            // Opened again from the start, since hashing consumed the first stream.
            using var source = ContentFiles.OpenRead(root, sourceFile, ContentLimits.MaxFileBytes);
            using var target = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            source.CopyTo(target);
        }

        return new RemoteLocationModel { URLStr = ContentUrls.ForFile(name), MD5 = digest };
    }

    /// <summary>
    /// For content already in memory, such as a built bundle; the name and the MD5 carry the same
    /// digest.
    /// </summary>
    public RemoteLocationModel WriteBytes(byte[] bytes, string extension)
    {
        var digest = MD5Helper.GetMD5Hash(bytes);
        var name = ContentFileNames.Named(digest, extension);
        if (written.Add(name))
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }

        return new RemoteLocationModel { URLStr = ContentUrls.ForFile(name), MD5 = digest };
    }
}
