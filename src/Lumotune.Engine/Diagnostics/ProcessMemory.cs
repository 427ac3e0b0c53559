using System.Globalization;

namespace Lumotune.Engine.Diagnostics;

/// <summary>
/// The process's resident memory, read from /proc/self/statm into a reused buffer (the framework's own
/// figure goes through a process snapshot that allocates). Elsewhere, the framework's working set.
/// </summary>
public sealed class ProcessMemory : IDisposable
{
    private readonly byte[] buffer = new byte[128];
    private readonly FileStream? statm;
    private readonly long pageSize = Environment.SystemPageSize;

    public ProcessMemory()
    {
        try
        {
            statm = File.Exists("/proc/self/statm") ? new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            statm = null;
        }
    }

    /// <summary>Resident bytes now; 0 when the system does not say.</summary>
    public long ResidentBytes()
    {
        if (statm is null)
        {
            return Environment.WorkingSet;
        }

        try
        {
            statm.Seek(0, SeekOrigin.Begin);
            var read = statm.Read(buffer, 0, buffer.Length);

            // "size resident shared ...", in pages.
            var text = buffer.AsSpan(0, read);
            var space = text.IndexOf((byte)' ');
            if (space < 0)
            {
                return 0;
            }

            text = text[(space + 1)..];
            var end = text.IndexOf((byte)' ');
            return end > 0 && long.TryParse(text[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var pages) ? pages * pageSize : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public void Dispose() => statm?.Dispose();
}
