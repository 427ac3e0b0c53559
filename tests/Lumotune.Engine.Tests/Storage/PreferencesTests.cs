/*
 * Tests the Preferences store on real files: typed values, deletion, corrupt content, failed saves
 * and a process killed while it saves. The constructor loads the file, setters change only memory,
 * and Save writes to disk, so the tests open a second Preferences on the same path to see what was
 * really stored. The kill test starts this test assembly as a child process, which
 * PreferencesCrashChild turns into a saving loop, and compares the file with the progress the
 * child printed.
 */
using System.Diagnostics;
using Lumotune.Engine.Storage;

namespace Lumotune.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one has its own empty folder, which
    /// Dispose removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-prefs-").FullName;

    private string StorePath => Path.Combine(folder, Preferences.DefaultFileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var prefs = new Preferences(StorePath);
        prefs.SetString("name", "Zoë \"quoted\" \u65e5\u672c");
        prefs.SetInt("count", -42);
        prefs.SetFloat("volume", 0.125f);
        // JSON has no number form for NaN or infinity, so these two check that the store has its
        // own way to keep them.
        prefs.SetFloat("odd", float.NaN);
        prefs.SetFloat("huge", float.PositiveInfinity);
        prefs.Save();

        var again = new Preferences(StorePath);
        Assert.Equal("Zoë \"quoted\" \u65e5\u672c", again.GetString("name"));
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(0.125f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("huge"));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void A_getter_of_another_type_or_a_missing_key_answers_the_default()
    {
        var prefs = new Preferences(StorePath);
        prefs.SetInt("n", 5);

        Assert.Equal("fallback", prefs.GetString("n", "fallback"));
        // The stored 5 isn't converted to a float: a value of another type counts as missing for
        // this getter, although HasKey still finds it.
        Assert.Equal(1.5f, prefs.GetFloat("n", 1.5f));
        Assert.Equal(7, prefs.GetInt("missing", 7));
        Assert.True(prefs.HasKey("n"));
        Assert.False(prefs.HasKey("missing"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_save()
    {
        var prefs = new Preferences(StorePath);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.Save();
        prefs.DeleteKey("a");
        prefs.Save();
        // Reads the file anew; asking prefs itself would only show what is in memory.
        Assert.False(new Preferences(StorePath).HasKey("a"));
        Assert.True(new Preferences(StorePath).HasKey("b"));

        prefs.DeleteAll();
        prefs.Save();
        Assert.Equal(0, new Preferences(StorePath).Count);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"i\":1}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":[1,2]}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_loads_empty_and_is_kept_aside(string content)
    {
        // The cases cover text that isn't JSON, a file cut off early, a value of the wrong shape,
        // a root that isn't an object, and an empty file.
        File.WriteAllText(StorePath, content);
        var log = new StringWriter();

        var prefs = new Preferences(StorePath, log);

        Assert.Equal(0, prefs.Count);
        Assert.Contains("corrupt", log.ToString());
        // The bad file is moved and not copied, so the next start finds no store instead of the
        // same corruption.
        Assert.False(File.Exists(StorePath));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));

        // A second corrupt file does not overwrite the first one kept aside.
        File.WriteAllText(StorePath, "garbage again");
        _ = new Preferences(StorePath, log);
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        // The second file also gets a name that ends in .corrupt but differs from the first, so
        // both are kept.
        Assert.Equal(2, Directory.GetFiles(folder, "*.corrupt").Length);
    }

    /// <summary>
    /// In C#, \x takes up to four hex digits, so the character after such an escape must not be
    /// one: "\xffy" is the byte FF and then y. The surrogate cases hold JSON escapes, whose bytes
    /// in the file are plain ASCII.
    /// </summary>
    [Theory]
    [InlineData("a value with a byte that is not UTF-8", "{\"format\":1,\"values\":{\"a\":{\"s\":\"x\xffy\"}}}")]
    [InlineData("a key with a byte that is not UTF-8", "{\"format\":1,\"values\":{\"\xff\":{\"i\":1}}}")]
    [InlineData("a value with a lone surrogate", "{\"format\":1,\"values\":{\"a\":{\"s\":\"\\ud800\"}}}")]
    [InlineData("a key that is a lone surrogate", "{\"format\":1,\"values\":{\"\\udc00\":{\"i\":1}}}")]
    [InlineData("a truncated UTF-8 sequence at a value's end", "{\"format\":1,\"values\":{\"a\":{\"s\":\"\xe6\x97\"}}}")]
    public void A_file_with_bad_text_is_kept_aside_like_any_corruption(string what, string latin1)
    {
        // Each char of the case stands for one byte, so the file holds exactly the broken bytes.
        var bytes = latin1.Select(c => (byte)c).ToArray();
        File.WriteAllBytes(StorePath, bytes);
        var log = new StringWriter();

        var prefs = new Preferences(StorePath, log);

        Assert.True(prefs.Count == 0, what);
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One bad file gives a single line in the log, however the text is broken.
        Assert.Single(lines);
        Assert.Contains("corrupt", lines[0]);
        Assert.False(File.Exists(StorePath));
        Assert.Equal(bytes, File.ReadAllBytes(StorePath + ".corrupt"));

        // Starting with defaults means the store works: a new save reads back.
        prefs.SetString("a", "fresh");
        prefs.Save();
        Assert.Equal("fresh", new Preferences(StorePath).GetString("a"));
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_replace_the_store()
    {
        var prefs = new Preferences(StorePath);
        prefs.SetInt("kept", 1);
        prefs.Save();
        // The state an interrupted save leaves behind: a half-written temporary beside a complete
        // store.
        File.WriteAllText(StorePath + ".tmp", "{\"format\":1,\"val");

        var again = new Preferences(StorePath, new StringWriter());

        Assert.Equal(1, again.GetInt("kept"));
        // Loading also clears the leftover away, so it can't pile up or be taken for the store
        // later.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_leaves_no_temporary()
    {
        var prefs = new Preferences(StorePath);
        prefs.SetInt("v", 1);
        prefs.Save();
        Directory.CreateDirectory(StorePath + ".tmp"); // the temporary cannot be created

        prefs.SetInt("v", 2);
        Assert.ThrowsAny<Exception>(prefs.Save);

        Directory.Delete(StorePath + ".tmp");
        Assert.Equal(1, new Preferences(StorePath).GetInt("v"));
        // The store stays dirty after the failure, so the unsaved 2 is still known to need saving.
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void A_process_killed_while_saving_always_leaves_the_old_or_the_new_content()
    {
        var testAssembly = typeof(PreferencesCrashChild).Assembly.Location;
        // The seed fixes the number of saves and the waits for each round; where the kill lands
        // still depends on the machine.
        var random = new Random(1234);
        var lastSeen = 0;
        var kills = 0;

        for (var round = 0; round < 40; round++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(testAssembly);
            // The variable both switches the child into its loop and names its file. All rounds
            // share this one store, so each child goes on from the generation the last one left.
            start.Environment[PreferencesCrashChild.StoreVariable] = StorePath;

            using var child = Process.Start(start)!;
            // Blocks until the child has loaded the store, so the kill can't hit a process that is
            // still starting up.
            var started = child.StandardOutput.ReadLine();
            Assert.StartsWith("started", started);
            // The generation the child loaded counts as saved, in case it is killed before it
            // completes a save of its own.
            var lastSaved = int.Parse(started!["started ".Length..]);

            // A few saves first, however slow the machine is, so the generations climb; then the kill at a random moment.
            for (var wanted = random.Next(0, 3); wanted > 0; wanted--)
            {
                var saved = child.StandardOutput.ReadLine();
                Assert.StartsWith("saved", saved);
                lastSaved = int.Parse(saved!["saved ".Length..]);
            }

            Thread.Sleep(random.Next(0, 60));
            if (!child.HasExited)
            {
                child.Kill();
                kills++;
            }

            child.WaitForExit();
            // Saves reported between the last line read and the kill are still in the pipe. The
            // last of them is the newest save known to be complete.
            var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length > 0)
            {
                lastSaved = int.Parse(lines[^1]["saved ".Length..]);
            }

            var log = new StringWriter();
            var prefs = new Preferences(StorePath, log);
            var generation = prefs.GetInt("generation");

            // A silent load shows that the file was never found corrupt, even after a kill in the
            // middle of a save.
            Assert.Equal("", log.ToString());
            // One ahead is allowed because the child prints only after Save returns: killed
            // between the two, it leaves generation 8 on disk with 7 as its last report.
            Assert.True(generation == lastSaved || generation == lastSaved + 1, $"round {round}: loaded {generation}, last completed save {lastSaved}");
            Assert.True(generation >= lastSeen);
            if (generation == 0)
            {
                Assert.Equal(0, prefs.Count); // killed before its first save completed: still the empty store
                continue;
            }

            for (var i = 0; i < PreferencesCrashChild.KeysPerGeneration; i++)
            {
                // The text of each value contains its generation, so a file that mixed two saves
                // would fail here.
                Assert.Equal(PreferencesCrashChild.Expected(generation, i), prefs.GetString("key" + i));
            }

            Assert.Equal(generation / 2f, prefs.GetFloat("half"));
            lastSeen = generation;
        }

        // Guards the test itself: children that ended on their own would let every round pass
        // without a kill during a save.
        Assert.True(kills >= 30, $"only {kills} children were killed mid-loop");
        Assert.True(lastSeen > 20, "the children saved too few generations to exercise the race");
    }
}
