/*
 * Starts 60 child processes one after another on the same cache folder, kills them while they work
 * and checks after each that the cache still opens with whole bodies. The child's loop is in
 * CacheCrashChild, and its output lines tell the test how far it has come. Check works on a copy
 * of the folder, so each child inherits exactly what the killed ones left. Between rounds some
 * server files switch version, which makes later children overwrite stored bodies.
 */
using System.Diagnostics;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Tests.WebCache;

public sealed class CacheCrashTests : IAsyncLifetime
{
    private ContentServer server = null!;

    /// <summary>
    /// The child's clock moves 0.25 s a frame, so a stored file goes stale after about 80 frames
    /// and has to be revalidated.
    /// </summary>
    public async Task InitializeAsync() => server = await ContentServer.StartAsync(fileMaxAgeSeconds: 20);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_process_killed_at_random_moments_while_the_cache_writes_leaves_a_cache_that_opens_and_serves_only_intact_bodies()
    {
        // The server's files change between children, so stale copies come back as 200s that overwrite indexed bodies.
        var versions = Enumerable.Range(0, CacheCrashChild.FileCount).Select(i => new[] { CacheCrashChild.Body(i, 0), CacheCrashChild.Body(i, 1) }).ToList();
        var urls = versions.Select((pair, i) => server.AddFile(CacheCrashChild.Name(i), pair[0])).ToList();
        // Keys are computed as the cache does it, so an index entry can be matched to the two
        // bodies its file may have.
        var byKey = urls.Select((url, i) => (Key: Request.GetKey(url, "GET", Request.KeyPatternDefault), Versions: versions[i]))
            .ToDictionary(p => p.Key, p => p.Versions);
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-webcache-crash-" + Guid.NewGuid().ToString("N"));
        var testAssembly = typeof(CacheCrashChild).Assembly.Location;
        // The fixed seed repeats the waits and version choices, though the point a child has
        // reached when killed still varies with the machine.
        var random = new Random(4321);
        var kills = 0;
        var servedFromDisk = 0;
        try
        {
            for (var round = 0; round < 60; round++)
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                start.ArgumentList.Add(testAssembly);
                // Both variables must be set, or the child would not enter its cache loop.
                start.Environment[CacheCrashChild.FolderVariable] = folder;
                start.Environment[CacheCrashChild.BaseVariable] = server.Url("");
                using var child = Process.Start(start)!;
                // The child prints this after creating its cacher, so a kill always comes after
                // the cache was opened. A child that died early gives null and fails here.
                Assert.Equal("started", child.StandardOutput.ReadLine());
                for (var wanted = random.Next(0, 4); wanted > 0; wanted--)
                {
                    Assert.StartsWith("stored", child.StandardOutput.ReadLine());
                }

                // The kill moment is what is random here; nothing in the cache waits on real time.
                Thread.Sleep(random.Next(0, 25));
                // A child ends by itself after 30 s, and such an exit must not count as a kill.
                if (!child.HasExited)
                {
                    child.Kill();
                    kills++;
                }

                // The folder may be copied only when the child can no longer write to it.
                child.WaitForExit();
                servedFromDisk += Check(folder, byKey, urls);
                for (var i = 0; i < urls.Count; i++)
                {
                    // Half the files are published again with a random version, so about a
                    // quarter, 6 of 24, really change each round.
                    if (random.Next(2) == 0)
                    {
                        server.AddFile(CacheCrashChild.Name(i), versions[i][random.Next(2)]);
                    }
                }
            }
        }
        finally
        {
            foreach (var path in new[] { folder, folder + "-check" })
            {
                if (Directory.Exists(path))
                {
                    Directory.Delete(path, recursive: true);
                }
            }
        }

        // These two limits keep the test from passing emptily, with children that ended too soon
        // or stored next to nothing.
        Assert.True(kills >= 50, $"only {kills} children were killed mid-loop");
        Assert.True(servedFromDisk > 50, $"only {servedFromDisk} bodies came from disk: the children stored too little to exercise the race");
    }

    /// <summary>Opens the folder as the next run would and reads every entry back; returns how many came from disk.</summary>
    private static int Check(string folder, Dictionary<string, byte[][]> byKey, List<string> urls)
    {
        // A copy, so what the check itself fetches never mixes with what the children wrote.
        var copy = folder + "-check";
        if (Directory.Exists(copy))
        {
            Directory.Delete(copy, recursive: true);
        }

        CopyFolder(folder, copy);
        using var rig = new CacheRig(copy, CacheCrashChild.Settings(), DateTimeOffset.UtcNow);
        var disk = rig.Cacher.DiskCacher;
        Assert.DoesNotContain(Directory.GetFiles(disk.CacheDir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // The index is compared with the files before anything is loaded, because the loads below
        // can store new bodies.
        foreach (var entry in disk.Entries)
        {
            Assert.True(byKey.TryGetValue(entry.Key, out var expected), $"the index names {entry.Key}, which no URL has");
            var file = File.ReadAllBytes(disk.FilePath(entry.Key));
            Assert.Equal(entry.Size, file.Length);
            // Either version is right, since the kill may come before or after a replacement; a
            // mixture of both is not.
            Assert.True(expected.Any(file.SequenceEqual), $"the body of {entry.Key} is torn");
        }

        var fromDisk = 0;
        foreach (var url in urls)
        {
            // Skipping memory makes the source tell disk from network. A body missing on disk may
            // be fetched again, but must be whole too.
            var outcome = rig.Load(new BytesRequest(rig.Cacher, url), memory: false);
            Assert.True(outcome.Success, outcome.Error);
            Assert.Contains(byKey[outcome.Request.Key], body => body.SequenceEqual((byte[])outcome.Request.Data!.Data!));
            if (outcome.Source == ESourceType.Disk)
            {
                fromDisk++;
            }
        }

        return fromDisk;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // A missing source leaves an empty target, which then opens as a new cache.
        if (!Directory.Exists(from))
        {
            return;
        }

        // Folders come first because File.Copy does not create them.
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
