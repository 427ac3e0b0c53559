/*
 * Checks that a killed process leaves no damaged file under a name that a load accepts. Children
 * started over one shared folder are killed at varying moments, and after each kill the folder is
 * compared with what the server holds. ExpectedFiles works out the trusted paths and their bytes
 * once, ValidSongs gives the hashes allowed for the decrypted song file, and
 * AssertOnlyTrustworthyFiles puts each file it finds into one of these groups or among the side
 * files. At the end a new install has to play over the same folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Game.Delivery;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>Runs by itself: its children load the machine, which would skew other tests' real-time limits.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeliveryKillCollection
{
    public const string Name = "Content delivery kills";
}

[Collection(DeliveryKillCollection.Name)]
public sealed class DeliveryKillTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly DeliveryRig rig = DeliveryRig.Start();
    /// <summary>
    /// Summed over all the checks for the final message and not asserted on. A side file that
    /// survives several rounds is counted again in each.
    /// </summary>
    private int sideFiles;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_process_killed_at_random_moments_during_downloads_never_leaves_a_file_the_next_load_trusts_without_downloading_it()
    {
        var entries = new[] { "lt02", "lt03", "lt05" }.Select(rig.Entry).ToList();
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-delivery-kill-" + Guid.NewGuid().ToString("N"));
        // The list lies beside the data folder, not in it, so neither the child's deletions nor
        // the folder check meet it.
        var entriesFile = folder + ".json";
        File.WriteAllText(entriesFile, JsonSerializer.Serialize(entries));
        var expected = ExpectedFiles(entries, folder);
        // The fixed seed repeats the same waits on every run, although where a kill lands still
        // depends on the machine.
        var random = new Random(2024);
        var kills = 0;
        try
        {
            for (var round = 0; round < 24; round++)
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // The test assembly is started directly, and the variables set below are what turn
                // it into the child.
                start.ArgumentList.Add(typeof(DeliveryKillChild).Assembly.Location);
                start.Environment[DeliveryKillChild.FolderVariable] = folder;
                start.Environment[DeliveryKillChild.HostVariable] = rig.Api.Server.ApiHost;
                start.Environment[DeliveryKillChild.SecretVariable] = rig.Api.Server.Options.Signature.Secret;
                start.Environment[DeliveryKillChild.JmoVariable] = rig.Api.Server.Options.Signature.Jmo.ToString(System.Globalization.CultureInfo.InvariantCulture);
                start.Environment[DeliveryKillChild.EntriesVariable] = entriesFile;
                using var child = Process.Start(start)!;
                // Error output is read and dropped, because a full pipe would block the child.
                child.ErrorDataReceived += (_, _) => { };
                child.BeginErrorReadLine();
                // ReadLine gives null if the child ended early, so a failed start fails here
                // instead of hanging.
                Assert.Equal("started", child.StandardOutput.ReadLine());
                // Waits for zero, one or two finished loads, so kills hit the first load as well
                // as later ones that follow deletions.
                for (var wanted = random.Next(0, 3); wanted > 0; wanted--)
                {
                    Assert.StartsWith("loaded", child.StandardOutput.ReadLine());
                }

                // The moment of the kill is what is random; the loads themselves wait on no clock.
                Thread.Sleep(random.Next(0, 120));
                // A child that ended by itself is not counted, so the total checked below stands
                // for real kills.
                if (!child.HasExited)
                {
                    child.Kill();
                    kills++;
                }

                // Kill returns before the process is gone, and until then it could still change
                // the files under inspection.
                child.WaitForExit();
                AssertOnlyTrustworthyFiles(folder, expected);
            }

            // Of the 24 rounds, up to four may miss their kill before the run is taken as proving
            // too little.
            Assert.True(kills >= 20, $"only {kills} children were killed mid-loop");
            output.WriteLine($"{kills} kills; {sideFiles} side files of cut transfers or writes were found after them");

            // The next start over the same folder plays, downloading what is missing.
            rig.NewInstall(folder);
            Assert.True(rig.Play(entries[0]));
            AssertOnlyTrustworthyFiles(folder, expected);
        }
        finally
        {
            File.Delete(entriesFile);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Every file that a load takes without downloading, with the bytes it must hold.</summary>
    private Dictionary<string, byte[]> ExpectedFiles(List<StageInfoModel> entries, string folder)
    {
        // A throwaway instance over a sibling folder, used only to learn the file name given to
        // each video URL. Its folder is deleted before returning.
        var delivery = new ContentDelivery(folder + "-names");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Turns a URL into the file behind it: the path "/content/files/a.bpm" becomes
        // "files/a.bpm" in the content copy.
        byte[] Served(string url) => File.ReadAllBytes(Path.Combine(rig.ContentCopy, new Uri(url).AbsolutePath["/content/".Length..]));
        foreach (var m in entries.Select(e => e.Model!))
        {
            files[Path.Combine(folder, m.Beatmap!.MD5 + ".bpm")] = Served(m.Beatmap.URLStr!);
            files[Path.Combine(folder, m.BeatmapData!.MD5 + ".bpmd")] = Served(m.BeatmapData.URLStr!);
            if (m.GameConfig?.CurrentAsset is { URLStr: { } bundle })
            {
                // Charts and songs are named by the MD5 of their content, but a bundle by the MD5
                // of its URL. Its name therefore says nothing about its bytes, and only a
                // comparison reveals a cut file.
                files[Path.Combine(folder, "asset", MD5Helper.GetMD5Hash(bundle))] = Served(bundle);
            }

            if (m.VideoURLTemp is { Length: > 0 } video)
            {
                files[Path.Combine(folder, "video", Path.GetFileName(delivery.Videos.GetAssetFilePath(video)))] = Served(video);
            }
        }

        Directory.Delete(folder + "-names", recursive: true);
        return files;
    }

    private void AssertOnlyTrustworthyFiles(string folder, Dictionary<string, byte[]> expected)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var songs = ValidSongs();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            // The key is the full path, so a known name in the wrong subfolder is not accepted as
            // an expected file.
            if (expected.TryGetValue(file, out var bytes))
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{file} is at its trusted name but is not the served file");
            }
            else if (name == "orvanebpmdtmp")
            {
                // All stages share this one name and the last one loaded is not known here, so the
                // hash of any of the three songs will do.
                Assert.True(songs.Contains(MD5Helper.GetMD5Hash(File.ReadAllBytes(file))), "the decrypted song file is cut or altered");
            }
            else
            {
                // Side files (being written, or left by a kill) and extracted bundle videos: nothing loads them by this name.
                sideFiles += file.Contains("bg_video", StringComparison.Ordinal) || name.StartsWith("preferences", StringComparison.Ordinal) ? 0 : 1;
                // Any other name fails, so a new kind of file in the data folder has to be added
                // here. The "bg_video" test looks at the whole path, the others at the file name.
                Assert.True(name.EndsWith(".part", StringComparison.Ordinal) || name.EndsWith(".download", StringComparison.Ordinal)
                    || name.Contains(".tmp", StringComparison.Ordinal) || file.Contains("bg_video", StringComparison.Ordinal)
                    || name == "preferences.json" || name.StartsWith("preferences", StringComparison.Ordinal), $"unexpected file {file}");
            }
        }
    }

    private HashSet<string> ValidSongs()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sid in new[] { "lt02", "lt03", "lt05" })
        {
            var m = rig.Entry(sid).Model!;
            var encrypted = File.ReadAllBytes(Path.Combine(rig.ContentCopy, new Uri(m.BeatmapData!.URLStr!).AbsolutePath["/content/".Length..]));
            // The decryptor is given the file name from the URL along with the bytes, not the MD5
            // name used in the cache.
            set.Add(MD5Helper.GetMD5Hash(DecryptorUtils.Decryptor(Path.GetFileName(m.BeatmapData.URLStr!), encrypted)));
        }

        return set;
    }
}
