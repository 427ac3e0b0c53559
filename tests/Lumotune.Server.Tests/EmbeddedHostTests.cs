/*
 * Starts the server in-process through LumotuneServerHost, usually twice on the same folders, and
 * checks what a restart keeps, refreshes or repairs. Most tests follow one pattern: a first start
 * creates the served content and database, the test changes or damages something on disk, and a
 * second start must cope and report it through Notices or ContentUpdated. The first server has to
 * be disposed before the files are touched. Tests that rely on file digests must write them into
 * the seed catalogue before the first start, because the served copy is made from it.
 */
using Lumotune.Server.Hosting;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class EmbeddedHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-embedded-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Seeds_the_content_on_first_start_and_only_again_when_the_shipped_version_changes()
    {
        var seed = TestCatalogue.Write(Path.Combine(root, "demo"));
        var options = new EmbeddedServerOptions
        {
            ContentDirectory = Path.Combine(root, "data", "content"),
            DatabasePath = Path.Combine(root, "data", "server.db"),
            SeedDirectory = seed,
        };

        string deviceId;
        // The inner block disposes this server before the next one opens the same content and
        // database.
        await using (var first = await LumotuneServerHost.StartAsync(options))
        {
            Assert.True(first.ContentUpdated);
            Assert.Equal("127.0.0.1", first.BaseUrl.Host);
            // The host must report the port it was really given, not the 0 that stands for "any
            // free port".
            Assert.NotEqual(0, first.BaseUrl.Port);
            Assert.True(File.Exists(Path.Combine(options.ContentDirectory, "files", "open1.bpm")));
            using var http = new HttpClient();
            var ids = await new ApiClient(http, first.BaseUrl, first.Options.Signature.Secret, first.Options.Signature.Jmo).RegisterAsync();
            deviceId = ids.DeviceId!;
            Assert.True((await ids.GetAsync("/songbox/stage/list")).IsSuccess);
        }

        await using (var second = await LumotuneServerHost.StartAsync(options))
        {
            // The shipped version is unchanged, so nothing is copied, and finding the device shows
            // that the database was carried over.
            Assert.False(second.ContentUpdated);
            Assert.NotNull(await second.Store.FindDeviceAsync(deviceId, CancellationToken.None));
        }

        // Only the version in the shipped catalogue changes, which must be enough to trigger a new
        // copy.
        TestCatalogue.Document("test-v2").Save(Path.Combine(seed, "catalogue.json"));
        await using var third = await LumotuneServerHost.StartAsync(options);
        Assert.True(third.ContentUpdated);
        Assert.Contains("test-v2", File.ReadAllText(Path.Combine(options.ContentDirectory, "catalogue.json")), StringComparison.Ordinal);
        // Each folder left beside the database must be the content folder, so a temporary copy
        // left behind by the update would fail here.
        Assert.DoesNotContain(Directory.GetDirectories(Path.Combine(root, "data")), d => !d.EndsWith("content", StringComparison.Ordinal));
    }

    /// <summary>The game names its cached downloads by their address, so a restart keeps the port it had when it can.</summary>
    [Fact]
    public async Task Listens_on_the_preferred_port_while_it_is_free_and_on_another_once_it_is_taken()
    {
        var seed = TestCatalogue.Write(Path.Combine(root, "demo"));
        // No seed folder is given, so the server works directly on the test catalogue's folder. A
        // null port leaves the choice to the host.
        EmbeddedServerOptions Options(int? port) => new()
        {
            ContentDirectory = seed,
            DatabasePath = Path.Combine(root, "server.db"),
            PreferredPort = port,
        };

        int port;
        await using (var first = await LumotuneServerHost.StartAsync(Options(null)))
        {
            // The port becomes free only when this block ends, so it is remembered for the next
            // start.
            port = first.BaseUrl.Port;
        }

        await using (var again = await LumotuneServerHost.StartAsync(Options(port)))
        {
            Assert.Equal(port, again.BaseUrl.Port);
            // The port is still held by the server above, so this start must move to another one
            // instead of failing.
            await using var other = await LumotuneServerHost.StartAsync(Options(port));
            Assert.NotEqual(port, other.BaseUrl.Port);
            using var http = new HttpClient();
            Assert.True((await new ApiClient(http, other.BaseUrl, other.Options.Signature.Secret, other.Options.Signature.Jmo).RegisterAsync()).DeviceId is not null);
        }
    }

    [Fact]
    public async Task Signature_settings_passed_in_are_the_ones_checked()
    {
        var seed = TestCatalogue.Write(Path.Combine(root, "demo"));
        await using var server = await LumotuneServerHost.StartAsync(new EmbeddedServerOptions
        {
            ContentDirectory = seed,
            DatabasePath = Path.Combine(root, "server.db"),
            SignatureSecret = "desktop-secret",
            Jmo = 4242,
        });
        using var http = new HttpClient();
        var right = await new ApiClient(http, server.BaseUrl, "desktop-secret", 4242).RegisterAsync();
        // Only the Jmo value differs, 1 instead of 4242. The secret and the registered identity
        // are the right ones, so the refusal can only come from that setting.
        var wrong = new ApiClient(http, server.BaseUrl, "desktop-secret", 1)
        {
            DeviceId = right.DeviceId, AccountId = right.AccountId, InstallId = right.InstallId,
        };

        // Without a seed folder there is nothing to copy.
        Assert.False(server.ContentUpdated);
        Assert.True((await right.GetAsync("/app_config")).IsSuccess);
        (await wrong.GetAsync("/app_config")).AssertRefused(3);
    }

    /// <summary>
    /// These texts are also the keys of the switch in the test. One that has no case of its own
    /// gets the page overwriting.
    /// </summary>
    public static TheoryData<string> DamagedDatabases => new() { "not a database", "truncated", "pages overwritten" };

    [Theory]
    [MemberData(nameof(DamagedDatabases))]
    public async Task A_damaged_database_is_set_aside_and_a_new_one_started(string damage)
    {
        var options = Options(TestCatalogue.Write(Path.Combine(root, "demo")));
        await using (var first = await LumotuneServerHost.StartAsync(options))
        {
            using var http = new HttpClient();
            await new ApiClient(http, first.BaseUrl, first.Options.Signature.Secret, first.Options.Signature.Jmo).RegisterAsync();
        }

        // Closes pooled connections that may still hold the file, so its bytes can be read and
        // replaced.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var original = File.ReadAllBytes(options.DatabasePath);
        // The three kinds fail at different depths: plain text is no SQLite file at all, a third
        // of the file lacks most of its pages, and the last kind keeps the 100-byte SQLite header
        // and the full length but ruins everything behind them. That last file still looks like a
        // database until its pages are read.
        var damaged = damage switch
        {
            "not a database" => System.Text.Encoding.ASCII.GetBytes("this is not a database at all, just some text"),
            "truncated" => original[..(original.Length / 3)],
            _ => [.. original[..100], .. Enumerable.Repeat((byte)0xA5, original.Length - 100)],
        };
        File.WriteAllBytes(options.DatabasePath, damaged);

        await using var second = await LumotuneServerHost.StartAsync(options);

        var notice = Assert.Single(second.Notices, n => n.Kind == StartupNoticeKind.DatabaseReset);
        // Exactly one file is set aside, next to the database, and the notice must give its full
        // path so a user can find it.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(options.DatabasePath)!, "*.corrupt"));
        Assert.Contains(aside, notice.Message, StringComparison.Ordinal);
        // The damaged file is kept byte for byte, so whatever can be rescued from it is still
        // there.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        using var client = new HttpClient();
        // Registering and listing need a working schema, so this shows that the replacement
        // database is usable and not merely present.
        var ids = await new ApiClient(client, second.BaseUrl, second.Options.Signature.Secret, second.Options.Signature.Jmo).RegisterAsync();
        Assert.True((await ids.GetAsync("/songbox/stage/list")).IsSuccess);
    }

    [Fact]
    public async Task A_sound_database_is_left_alone()
    {
        var options = Options(TestCatalogue.Write(Path.Combine(root, "demo")));
        // The empty block starts and disposes the server just to create the content and database.
        await using (await LumotuneServerHost.StartAsync(options))
        {
        }

        await using var second = await LumotuneServerHost.StartAsync(options);

        // The counterpart of the damage test: an ordinary restart must neither report a reset nor
        // leave a set-aside file.
        Assert.DoesNotContain(second.Notices, n => n.Kind == StartupNoticeKind.DatabaseReset);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(options.DatabasePath)!, "*.corrupt"));
    }

    [Fact]
    public async Task A_damaged_shipped_catalogue_leaves_a_good_served_copy_serving()
    {
        var seed = WithRealDigests(TestCatalogue.Write(Path.Combine(root, "demo")));
        var options = Options(seed);
        await using (await LumotuneServerHost.StartAsync(options))
        {
        }

        // The JSON breaks off inside the array although it names a newer version, so a host that
        // looked only at the version text would take it for an update.
        File.WriteAllText(Path.Combine(seed, "catalogue.json"), "{\"content_version\": \"test-v2\", \"items\": [");
        await using var server = await LumotuneServerHost.StartAsync(options);

        Assert.False(server.ContentUpdated);
        Assert.Contains(server.Notices, n => n.Kind == StartupNoticeKind.ContentDamaged && n.Message.Contains("catalogue.json", StringComparison.Ordinal));
        using var http = new HttpClient();
        var ids = await new ApiClient(http, server.BaseUrl, server.Options.Signature.Secret, server.Options.Signature.Jmo).RegisterAsync();
        // The answer comes from the copy made at the first start, which the broken shipped
        // catalogue must not have replaced.
        var list = await ids.GetAsync("/songbox/stage/list");
        Assert.True(list.IsSuccess);
        Assert.Contains(TestCatalogue.Open, list.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("deleted")]
    [InlineData("edited")]
    [InlineData("a FIFO")]
    [InlineData("a link")]
    public async Task A_served_file_that_fails_its_md5_is_repaired_from_the_shipped_copy(string damage)
    {
        // Damage can only be recognised, and the shipped copy trusted for the repair, when the
        // catalogue holds the files' true digests.
        var seed = WithRealDigests(TestCatalogue.Write(Path.Combine(root, "demo")));
        var options = Options(seed);
        await using (await LumotuneServerHost.StartAsync(options))
        {
        }

        var served = Path.Combine(options.ContentDirectory, "files", TestCatalogue.Open + ".bpm");
        // Taken after the first start and before the damage, as the content the repair must
        // restore.
        var good = File.ReadAllBytes(served);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(served, good[..3]);
                break;
            case "deleted":
                File.Delete(served);
                break;
            case "a FIFO":
                // Reading it would never end: the start must not hang on it.
                File.Delete(served);
                // Zero means the pipe was created. The call exists only on Unix-like systems.
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(served, Mono.Unix.Native.FilePermissions.S_IRWXU));
                break;
            case "a link":
                // The link leads to the right bytes, so a digest read through it would match. The
                // file must be replaced all the same, which the LinkTarget check below confirms.
                File.Move(served, served + ".elsewhere");
                File.CreateSymbolicLink(served, served + ".elsewhere");
                break;
            default:
                // Flips the lowest bit of the last byte, for example 0x31 to 0x30. The length
                // stays the same, so only the content gives the damage away.
                File.WriteAllBytes(served, [.. good[..^1], (byte)(good[^1] ^ 1)]);
                break;
        }

        await using var server = await LumotuneServerHost.StartAsync(options);

        // Repairing one file is not a new content version, so it must not be reported as an
        // update.
        Assert.False(server.ContentUpdated);
        Assert.Null(new FileInfo(served).LinkTarget);
        Assert.Equal(good, File.ReadAllBytes(served));
        Assert.Contains(server.Notices, n => n.Kind == StartupNoticeKind.ContentRepaired && n.Message.Contains(TestCatalogue.Open + ".bpm", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_damaged_shipped_file_never_replaces_a_good_served_one()
    {
        var seed = WithRealDigests(TestCatalogue.Write(Path.Combine(root, "demo")));
        var options = Options(seed);
        await using (await LumotuneServerHost.StartAsync(options))
        {
        }

        var served = Path.Combine(options.ContentDirectory, "files", TestCatalogue.Open + ".bpm");
        var good = File.ReadAllBytes(served);
        // Only the shipped copy is cut to two bytes; the served one stays good.
        File.WriteAllBytes(Path.Combine(seed, "files", TestCatalogue.Open + ".bpm"), good[..2]);
        // A new shipped version copies the whole folder again: the damaged file must not come with it.
        var catalogue = Content.Catalogue.CatalogueDocument.Load(Path.Combine(seed, "catalogue.json"));
        // Loading and saving keeps the digests of the undamaged files, so the new version still
        // describes the good bytes and the cut file fails its check.
        catalogue.ContentVersion = "test-v2";
        catalogue.Save(Path.Combine(seed, "catalogue.json"));

        await using var server = await LumotuneServerHost.StartAsync(options);

        // The update as a whole goes through even though one file is held back, and the notice
        // names that file.
        Assert.True(server.ContentUpdated);
        Assert.Equal(good, File.ReadAllBytes(served));
        Assert.Contains(server.Notices, n => n.Kind == StartupNoticeKind.ContentDamaged && n.Message.Contains(TestCatalogue.Open + ".bpm", StringComparison.Ordinal));
    }

    /// <summary>
    /// Called for both starts, or shared between them, so that the second finds the content and
    /// database of the first. The seed folder lies outside "data".
    /// </summary>
    private EmbeddedServerOptions Options(string seed) => new()
    {
        ContentDirectory = Path.Combine(root, "data", "content"),
        DatabasePath = Path.Combine(root, "data", "server.db"),
        SeedDirectory = seed,
    };

    /// <summary>The test catalogue with each beatmap's "md5" set to its file's, as the packer writes them.</summary>
    private static string WithRealDigests(string folder)
    {
        var path = Path.Combine(folder, "catalogue.json");
        var catalogue = Content.Catalogue.CatalogueDocument.Load(path);
        foreach (var stage in catalogue.EnumerateAllEntries().Select(e => e.Model!))
        {
            // Each beatmap's address is taken as a path relative to the catalogue's folder. An
            // entry without a model or beatmap would throw here.
            stage.Beatmap!.MD5 = Content.Crypto.MD5Helper.GetMD5HashFromFile(Path.Combine(folder, stage.Beatmap.URLStr!));
        }

        catalogue.Save(path);
        return folder;
    }

    public void Dispose()
    {
        // The servers are already disposed at this point, but pooled connections may still hold
        // the database file and block its deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
