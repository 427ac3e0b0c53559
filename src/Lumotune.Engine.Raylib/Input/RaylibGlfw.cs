/*
 * Resolves native functions that cannot be looked up by export, by combining the library's file on
 * disk with its loaded image. Find takes the file's path from the process's memory map, has
 * ElfSymbols read the symbol values out of its bytes, and shifts them to where the library sits in
 * memory. The result is all or nothing: a caller gets an address for every name, or null and a
 * reason. Nothing is cached, so each call reads the whole file again.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Lumotune.Engine.Raylib.Input;

/// <summary>
/// GLFW functions inside raylib's native library. raylib links GLFW in and exports none of it, but its
/// symbol table still names the functions: their addresses are found at their distance from an exported
/// one. A build without that table (stripped, another system) has none, and callers do without.
/// </summary>
internal static class RaylibGlfw
{
    private const string Anchor = "GetWindowHandle";

    /// <summary>The addresses of the named GLFW functions; null with the reason when any of them cannot be found.</summary>
    public static Dictionary<string, nint>? Find(IReadOnlyCollection<string> names, out string? whyNot)
    {
        whyNot = null;
        try
        {
            if (LoadedLibraryPath("libraylib.so") is not { } path)
            {
                whyNot = "the raylib library is not among the loaded files";
                return null;
            }

            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), [Anchor, .. names]);
            // The extra one is the anchor. Names must be distinct and must not include it: a
            // repeat fills one dictionary entry only, so the count falls short and the search
            // fails.
            if (symbols.Count < names.Count + 1)
            {
                whyNot = "the raylib library does not name its GLFW functions";
                return null;
            }

            // Loading a path that is already mapped yields the same library, so this is the
            // anchor's live address.
            var anchor = NativeLibrary.GetExport(NativeLibrary.Load(path), Anchor);
            var found = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                // Subtracting the anchor's file value gives the load base. With the anchor live at
                // 0x7F0000005000 and valued 0x5000, a function valued 0x8000 is at 0x7F0000008000.
                found[name] = anchor - (nint)symbols[Anchor] + (nint)symbols[name];
            }

            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            whyNot = e.Message;
            return null;
        }
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        // Where this file does not exist the read throws an IOException, which Find turns into its
        // reason.
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                // The columns before the path hold no slash, so the first one starts the absolute
                // path.
                return line[slash..];
            }
        }

        return null;
    }

    /// <summary>The values of named functions in a 64-bit little-endian ELF file's full symbol table.</summary>
    internal static class ElfSymbols
    {
        private const int SymbolTable = 2;
        private const int FunctionType = 2;

        /// <summary>
        /// Names that are not found are simply absent, and a malformed table ends the search with
        /// whatever was collected, so callers must check the count.
        /// </summary>
        public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            // The closing zero byte makes the prefix test below match whole names only, since
            // names in the string table end in zero.
            var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n + "\0"))).ToArray();

            // 64-bit, little-endian.
            if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007FELF"u8) || elf[4] != 2 || elf[5] != 1)
            {
                return found;
            }

            var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
            var sections = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
            // Checking the whole header table here lets the loop slice any section's 64 bytes, the
            // linked one included, without a further check.
            if (sectionSize < 64 || sectionsAt <= 0 || !Fits(sectionsAt, (long)sections * sectionSize, elf.Length))
            {
                return found;
            }

            for (var s = 0; s < sections; s++)
            {
                var header = elf.Slice((int)(sectionsAt + (s * sectionSize)), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                {
                    continue;
                }

                var (table, tableSize) = Range(header);
                // A symbol table's link field is the index of the section that holds its names.
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
                var entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
                if (link >= sections || entrySize < 24 || !Fits(table, tableSize, elf.Length))
                {
                    return found;
                }

                var (strings, stringsSize) = Range(elf.Slice((int)(sectionsAt + (link * sectionSize)), 64));
                if (!Fits(strings, stringsSize, elf.Length))
                {
                    return found;
                }

                var names8 = elf.Slice((int)strings, (int)stringsSize);
                // Steps by the file's own entry size though 24 bytes are read; a trailing partial
                // entry is ignored, so 100 bytes of 24-byte entries give four.
                for (long at = table; at + entrySize <= table + tableSize; at += entrySize)
                {
                    var symbol = elf.Slice((int)at, 24);
                    var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    // The low four bits hold the symbol's type. A zero value marks a function this
                    // library only imports, which has no address here.
                    if ((symbol[4] & 0xF) != FunctionType || value == 0 || nameAt >= names8.Length)
                    {
                        continue;
                    }

                    var rest = names8[nameAt..];
                    foreach (var (name, bytes) in wanted)
                    {
                        if (rest.StartsWith(bytes))
                        {
                            found[name] = value;
                        }
                    }
                }
            }

            return found;
        }

        /// <summary>Whether a range read from the file lies inside it (values near 2^64 read as negative).</summary>
        private static bool Fits(long offset, long size, int length) => offset >= 0 && size >= 0 && offset <= length && size <= length - offset;

        private static (long Offset, long Size) Range(ReadOnlySpan<byte> sectionHeader) =>
            ((long)BinaryPrimitives.ReadUInt64LittleEndian(sectionHeader[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(sectionHeader[32..]));
    }
}
