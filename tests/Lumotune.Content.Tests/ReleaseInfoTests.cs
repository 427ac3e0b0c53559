/*
 * Checks the text that describes a content folder's version and the two-line release description
 * built on it. Each test instance gets its own temporary folder, deleted on disposal, and a
 * catalogue is written there only when the case supplies one.
 */
using Lumotune.Content;
using Lumotune.Tests.Shared;

namespace Lumotune.Content.Tests;

/// <summary>What --version says about content: the catalogue's version, or in words why there is none, never an exception.</summary>
public sealed class ReleaseInfoTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-release-info-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The rows are a version that is present, a catalogue without one, JSON cut off midway, and no
    /// file at all. The last two must read the same.
    /// </summary>
    [Theory]
    [InlineData("{\"content_version\":\"0123456789abcdef0123456789abcdef\",\"items\":[]}", "0123456789abcdef0123456789abcdef")]
    [InlineData("{\"items\":[]}", "unversioned")]
    [InlineData("{\"content_version\":", "none (no readable catalogue.json in ")]
    [InlineData(null, "none (no readable catalogue.json in ")]
    public void The_content_version_is_read_or_described(string? catalogue, string expected)
    {
        if (catalogue is not null)
        {
            File.WriteAllText(Path.Combine(folder, "catalogue.json"), catalogue);
        }

        // Only the start is compared, since the "none" text goes on after "in ".
        Assert.StartsWith(expected, ReleaseInfo.ContentVersionOf(folder), StringComparison.Ordinal);
    }

    [Fact]
    public void No_content_folder_at_all_is_said_so_and_the_version_line_comes_first()
    {
        // A null folder means that no content was found. Exactly two lines are expected, so an
        // extra line or a trailing line break fails.
        var lines = ReleaseInfo.Describe("lumotune", typeof(ReleaseInfo).Assembly, null).Split(Environment.NewLine);
        Assert.Equal(["lumotune " + ReleaseInfo.VersionOf(typeof(ReleaseInfo).Assembly), "content none (no content found)"], lines);
        // The assembly must carry the version in the repository's VERSION file; Trim removes that
        // file's final line break.
        Assert.Equal(File.ReadAllText(Path.Combine(RepositoryRoot.Path, "VERSION")).Trim(), ReleaseInfo.VersionOf(typeof(ReleaseInfo).Assembly));
    }
}
