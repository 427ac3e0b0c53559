using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Lumotune.Engine.Hosting;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Tests.WebCache;

/// <summary>
/// Turns the test assembly into a child process that fills a web cache folder from a server in a loop
/// (fetching, storing, revalidating, evicting, rewriting the index), so a test can kill it at random
/// moments. Started as <c>dotnet Lumotune.Game.Tests.dll</c> with <see cref="FolderVariable"/> and
/// <see cref="BaseVariable"/> set; inside the test runner they are absent and nothing happens.
/// </summary>
internal static class CacheCrashChild
{
    public const string FolderVariable = "LUMOTUNE_TEST_WEBCACHE_CRASH_FOLDER";
    public const string BaseVariable = "LUMOTUNE_TEST_WEBCACHE_CRASH_BASE";
    public const int FileCount = 24;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The child mode must run before the generated test entry point.")]
    internal static void RunWhenAsked()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        var baseUrl = Environment.GetEnvironmentVariable(BaseVariable);
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(baseUrl))
        {
            return;
        }

        var host = new HeadlessHost();
        host.Step(0f);
        var cacher = new WebCacher(host.Loop, folder, Settings(), new CacheClock(host.Loop.RealClock, DateTimeOffset.UtcNow));
        Console.Out.WriteLine("started");
        Console.Out.Flush();

        var random = new Random(Environment.ProcessId);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var stored = 0;
        while (DateTime.UtcNow < deadline)
        {
            var index = random.Next(FileCount);
            var finished = false;
            var request = new BytesRequest(cacher, baseUrl + Name(index));
            request.SetCallback((_, _, _, _) => finished = true);
            request.Load(false, true, 10, true);
            while (!finished)
            {
                // Each frame moves the cache's clock, so entries go stale, get revalidated and are collected.
                host.Step(0.25f);
                Thread.Yield();
            }

            if (random.Next(6) == 0)
            {
                cacher.DiskCacher.RemoveKey(request.Key);
            }

            Console.Out.WriteLine($"stored {++stored}");
            Console.Out.Flush();
        }

        Environment.Exit(0);
    }

    public static CacherSettings Settings() => new()
    {
        MaxDiskCacheSize = 1024 * 1024,
        DiskAutoGCTime = 3,
        IndexSaveInterval = 0,
    };

    public static string Name(int index) => $"crash{index}.bin";

    /// <summary>
    /// Version <paramref name="version"/> (0 or 1) of file <paramref name="index"/>: 20 to 200 KB that tell every
    /// file apart; both versions have the same length, so only the content can show a torn write.
    /// </summary>
    public static byte[] Body(int index, int version)
    {
        var body = new byte[20_000 + (index * 7_919 % 180_000)];
        var random = new Random((index * 2) + version);
        random.NextBytes(body);
        return body;
    }
}
