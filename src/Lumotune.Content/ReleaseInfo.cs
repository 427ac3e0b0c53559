using System.Reflection;
using Lumotune.Content.Catalogue;

namespace Lumotune.Content;

/// <summary>
/// What a program says about itself for <c>--version</c> and its window title: the release version stamped
/// into the assembly at build time (tools/release.sh stamps the package version) and the version of the content
/// it carries or serves, so a bug report names both.
/// </summary>
public static class ReleaseInfo
{
    /// <summary>The informational version of <paramref name="assembly"/> (the VERSION file, or the package version of a release build).</summary>
    public static string VersionOf(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>
    /// The "content_version" of the catalogue in <paramref name="contentDirectory"/>; a missing, unreadable or
    /// malformed catalogue is described instead of raised, since the answer is only shown.
    /// </summary>
    public static string ContentVersionOf(string? contentDirectory)
    {
        if (contentDirectory is null)
        {
            return "none (no content found)";
        }

        try
        {
            var catalogue = CatalogueDocument.Load(Path.Combine(contentDirectory, CatalogueDocument.FileName));
            return string.IsNullOrEmpty(catalogue.ContentVersion) ? "unversioned" : catalogue.ContentVersion;
        }
        catch (ContentException)
        {
            return $"none (no readable {CatalogueDocument.FileName} in {contentDirectory})";
        }
    }

    /// <summary>The two lines <c>--version</c> prints.</summary>
    public static string Describe(string program, Assembly assembly, string? contentDirectory) =>
        $"{program} {VersionOf(assembly)}{Environment.NewLine}content {ContentVersionOf(contentDirectory)}";
}
