using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Lumotune.Engine.Raylib.Input;

/// <summary>
/// GLFW's sticky mouse buttons for raylib's window: a press remembered until it is asked for, even when
/// the button was released again before (a touchpad tap, a click shorter than one poll, both events
/// pumped in one go). raylib keeps only the buttons' state at each pump and hides its GLFW, so the two
/// GLFW functions are found by name in the library's symbol table and called on raylib's window.
/// Where they cannot be found (another build of the library, stripped of its symbols, another system)
/// there are none, and buttons are read from raylib's state alone.
/// </summary>
internal sealed unsafe class StickyMouseButtons
{
    private const int StickyMouseButtonsMode = 0x00033003;
    private const int GlfwTrue = 1;
    private const int GlfwPress = 1;

    private readonly nint window;
    private readonly delegate* unmanaged<nint, int, int> getMouseButton;

    private StickyMouseButtons(nint window, delegate* unmanaged<nint, int, int, void> setInputMode, delegate* unmanaged<nint, int, int> getMouseButton)
    {
        this.window = window;
        this.getMouseButton = getMouseButton;
        setInputMode(window, StickyMouseButtonsMode, GlfwTrue);
    }

    /// <summary>Sticky buttons on raylib's open window; null with the reason where that cannot be done.</summary>
    public static StickyMouseButtons? TryEnable(out string? whyNot)
    {
        whyNot = null;
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0)
        {
            whyNot = "no window";
            return null;
        }

        try
        {
            if (LoadedLibraryPath("libraylib.so") is not { } path)
            {
                whyNot = "the raylib library is not among the loaded files";
                return null;
            }

            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["GetWindowHandle", "glfwSetInputMode", "glfwGetMouseButton"]);
            if (symbols.Count < 3)
            {
                whyNot = "the raylib library does not name its GLFW functions";
                return null;
            }

            // An exported function's address tells where the library lies; the others are at their distance from it.
            var anchor = NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle");
            var setInputMode = (delegate* unmanaged<nint, int, int, void>)(anchor - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwSetInputMode"]);
            var getMouseButton = (delegate* unmanaged<nint, int, int>)(anchor - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwGetMouseButton"]);
            return new StickyMouseButtons(window, setInputMode, getMouseButton);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            whyNot = e.Message;
            return null;
        }
    }

    /// <summary>True when the button is down or went down since the previous call (GLFW then forgets the press).</summary>
    public bool WentDownOrIsDown(int glfwButton) => getMouseButton(window, glfwButton) == GlfwPress;

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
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

        public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n + "\0"))).ToArray();

            // 64-bit, little-endian.
            if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007FELF"u8) || elf[4] != 2 || elf[5] != 1)
            {
                return found;
            }

            var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
            var sections = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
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
                for (long at = table; at + entrySize <= table + tableSize; at += entrySize)
                {
                    var symbol = elf.Slice((int)at, 24);
                    var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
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
