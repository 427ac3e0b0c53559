using System.Runtime.CompilerServices;

namespace Lumotune.Game.Tests.Foundation;

/// <summary>Files of the checkout the tests read: the game's built-in assets as committed.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = FindRoot(SourceFile());

    public static string GameAssets => Path.Combine(Root, "src", "Lumotune.Game", "Assets");

    public static string LanguageTable(string resourceName) => Path.Combine(GameAssets, "Localization", resourceName + ".json");

    // The tests may be built outside the checkout (LUMOTUNE_BUILD_ROOT), so start from this source file.
    private static string SourceFile([CallerFilePath] string path = "") => path;

    private static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(start)!); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumotune.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"The checkout (Lumotune.slnx) was not found above {start}.");
    }
}
