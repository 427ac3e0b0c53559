using System.Reflection;

namespace Lumotune.Tests.Shared;

/// <summary>
/// The checkout a test project was built from, as its project file stamped it into the assembly ("RepositoryRoot"):
/// builds may go to a private tree, so walking up from the test's output would not find it. Compiled into the test
/// projects that need it (tests/Shared).
/// </summary>
internal static class RepositoryRoot
{
    public static string Path { get; } =
        Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;
}
