namespace Lumotune.Tests.Shared;

/// <summary>
/// Copies a folder tree (the demo content, so a test's server can change its copy freely). Compiled into
/// the test and benchmark projects that serve content (tests/Shared).
/// </summary>
internal static class TestFolders
{
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
