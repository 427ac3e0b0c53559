using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Lumotune.Content;

/// <summary>
/// Reads content from folders that someone else wrote (stage sources, a packed folder to verify) without
/// ever leaving them: every component below the folder must be a real directory and the file itself a
/// regular file, none of them a symbolic link, and the file is opened without following links (so a link
/// swapped in after the check still fails) and without blocking (so a FIFO cannot hang the reader).
/// Each refusal is a <see cref="ContentException"/> that names the file.
/// </summary>
public static class ContentFiles
{
    /// <summary>True when something (even a dangling link) is at <paramref name="path"/>.</summary>
    public static bool Exists(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }

        return Syscall.lstat(path, out _) == 0;
    }

    /// <summary>
    /// Why <paramref name="path"/> may not be read as a file of the folder <paramref name="root"/>, or null when
    /// it may; <paramref name="directory"/> asks for a directory instead of a regular file.
    /// </summary>
    public static string? Problem(string root, string path, bool directory = false)
    {
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return $"lies outside {root}";
        }

        var relative = full[(fullRoot.Length + 1)..].Split(Path.DirectorySeparatorChar);
        var at = fullRoot;
        for (var i = 0; i < relative.Length; i++)
        {
            at = Path.Combine(at, relative[i]);
            var last = i == relative.Length - 1;
            var kind = KindOf(at);
            var shown = last ? "" : $" (its folder {at})";
            switch (kind)
            {
                case EntryKind.Missing:
                    return last ? "is missing" : $"is missing{shown}";
                case EntryKind.Link:
                    return $"is a symbolic link{shown}; content folders may hold only regular files and folders, since a link can bring in files from outside";
                case EntryKind.Directory when last && !directory:
                    return "is a folder, not a file";
                case EntryKind.Directory:
                    continue;
                case EntryKind.File when last && !directory:
                    continue;
                case EntryKind.File:
                    return last ? "is a file, not a folder" : $"is not a folder{shown}";
                default:
                    return $"is not a regular file{shown} (a FIFO, socket or device); content folders may hold only regular files";
            }
        }

        return null;
    }

    /// <summary>Opens a regular file of <paramref name="root"/> for reading, refusing links, special files and files over <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenRead(string root, string path, long maxBytes)
    {
        if (Problem(root, path) is { } problem)
        {
            throw Refused(path, problem);
        }

        var stream = OpenNoFollow(path);
        try
        {
            if (stream.Length > maxBytes)
            {
                throw Refused(path, $"is {stream.Length} bytes, larger than the {maxBytes} bytes the game accepts");
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The whole of a regular file of <paramref name="root"/>, as <see cref="OpenRead"/> allows it.</summary>
    public static byte[] ReadAllBytes(string root, string path, long maxBytes)
    {
        using var stream = OpenRead(root, path, maxBytes);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
        {
            // It grew while being read: what was read is not the file.
            throw Refused(path, "changed while it was read");
        }

        return bytes;
    }

    private static FileStream OpenNoFollow(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }

        var fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            throw errno == Errno.ELOOP
                ? Refused(path, "is a symbolic link; content folders may hold only regular files and folders")
                : new IOException($"cannot open {path}: {Stdlib.strerror(errno)}");
        }

#pragma warning disable CA2000 // Owned by the returned stream, or disposed in the catch below.
        var handle = new SafeFileHandle(fd, ownsHandle: true);
#pragma warning restore CA2000
        try
        {
            if (Syscall.fstat(fd, out var stat) != 0 || (stat.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
            {
                throw Refused(path, "is not a regular file (a FIFO, socket or device); content folders may hold only regular files");
            }

            return new FileStream(handle, FileAccess.Read, 1 << 16);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            return info.LinkTarget is not null ? EntryKind.Link
                : Directory.Exists(path) ? EntryKind.Directory
                : info.Exists ? EntryKind.File
                : EntryKind.Missing;
        }

        if (Syscall.lstat(path, out var stat) != 0)
        {
            return EntryKind.Missing;
        }

        return (stat.st_mode & FilePermissions.S_IFMT) switch
        {
            FilePermissions.S_IFLNK => EntryKind.Link,
            FilePermissions.S_IFDIR => EntryKind.Directory,
            FilePermissions.S_IFREG => EntryKind.File,
            _ => EntryKind.Special,
        };
    }

    private static ContentException Refused(string path, string message) => new(new ContentError(path, "", message));

    private enum EntryKind
    {
        Missing,
        File,
        Directory,
        Link,
        Special,
    }
}
