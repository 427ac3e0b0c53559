/*
 * Tests the on-disk song store together with the importer that fills it, on audio files made in a
 * temporary folder. A test imports through Importer, then checks the store in memory and often
 * again through a second LocalStageStore on the same data folder, which sees only what reached the
 * disk. The failure tests compare both the song list and the folders under the store's root, so a
 * half-made song shows in one or the other. xUnit creates a new instance for each test, so the
 * constructor and Dispose give each its own folders.
 */
using System.Text.Json;
using Lumotune.Charting;
using Lumotune.Engine.Rendering;
using Lumotune.Game.MySongs;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.MySongs;

public sealed class LocalStageStoreTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lumotune-mysongs-").FullName;
    private readonly string files;
    private readonly string data;

    /// <summary>
    /// Source songs and the store's data get separate folders, so tests that list the store's
    /// directories do not meet the input files.
    /// </summary>
    public LocalStageStoreTests()
    {
        files = Directory.CreateDirectory(Path.Combine(root, "music")).FullName;
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// GridCharter is the default because it uses only the length of the audio, so these tests do
    /// not depend on what charting finds in the sound. The last argument gives one constant, so it
    /// cannot tell apart two songs imported in the same test.
    /// </summary>
    private LocalSongImporter Importer(LocalStageStore store, ISongCharter? charter = null) =>
        new(store, charter ?? new GridCharter(), () => 1_798_000_000_000);

    [Fact]
    public void A_stages_best_keeps_the_greatest_of_each_part_survives_a_reopening_and_shows_on_its_row()
    {
        var store = new LocalStageStore(data);
        var song = Importer(store).Import(SongFiles.Wav(files, "Best Song.wav", 21), null, CancellationToken.None);
        var hard = LocalStageIds.Sid(song.Id, 3);

        // The result tells whether the score rose, while progress, score and full combo are each
        // kept at their best. From (60, 5000, no) the second call lifts progress to 90 and sets
        // the full combo but returns false, and the third lifts only the score to 6000 and returns
        // true. The kept best, (90, 6000, yes), is a mix that no single call supplied.
        Assert.Equal(true, store.RecordBest(hard, 60, 5000, fullCombo: false));
        Assert.Equal(false, store.RecordBest(hard, 90, 4000, fullCombo: true));
        Assert.Equal(true, store.RecordBest(hard, 40, 6000, fullCombo: false));
        // A result of zero returns false and still creates an entry: after reopening, Best[1] is
        // (0, 0, false) and not missing.
        Assert.Equal(false, store.RecordBest(LocalStageIds.Sid(song.Id, 1), 0, 0, fullCombo: false));
        // Null, unlike false, means that the id leads to no stage here: first a well-formed local
        // id of a song that was not added, then an id that is not a local one.
        Assert.Null(store.RecordBest(LocalStageIds.Sid("0123456789abcdef", 3), 50, 100, fullCombo: false));
        Assert.Null(store.RecordBest("s1", 50, 100, fullCombo: false));

        var reopened = new LocalStageStore(data).Find(song.Id)!;
        Assert.Equal(new LocalBest(90, 6000, true), reopened.Best![3]);
        Assert.Equal(new LocalBest(0, 0, false), reopened.Best[1]);
        var row = LocalStageRecords.ToEntry(reopened);
        Assert.Equal((0L, 0L), (row.Achievement!.TopProgress, row.Achievement.TopScore));
        // The row itself stands for difficulty 1 and MoreStageModels begins at difficulty 2, so
        // index 1 is the difficulty 3 recorded above. Index 0 is difficulty 2, which was not
        // played and therefore has no achievement at all.
        var shown = row.MoreStageModels![1].Achievement!;
        Assert.Equal((90L, 6000L, true), (shown.TopProgress, shown.TopScore, shown.HasFullCombo));
        Assert.Null(row.MoreStageModels[0].Achievement);

        // An index written before bests were kept reads as songs without one.
        var index = Path.Combine(store.Root, LocalStageStore.IndexName);
        // Editing the index just written keeps the rest of it valid, so the missing property is
        // the only difference the reopening meets.
        var old = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(index))!;
        old["songs"]![0]!.AsObject().Remove("best");
        File.WriteAllText(index, old.ToJsonString());
        Assert.Null(new LocalStageStore(data).Find(song.Id)!.Best);
    }

    [Fact]
    public void An_added_song_is_listed_with_its_tags_cover_charts_and_song_and_survives_a_reopening()
    {
        // The options write title and artist tags that differ from the file name, so a title taken
        // from the name would fail the test.
        var mp3 = SongFiles.Mp3(files, "tagged.mp3", 24, "--tt", "Harbour Lights", "--ta", "Mira Olsen", "--add-id3v2");
        var store = new LocalStageStore(data);
        var progress = new List<double>();
        var song = Importer(store).Import(mp3, new SyncProgress(progress.Add), CancellationToken.None);

        Assert.Equal("Harbour Lights", song.Title);
        Assert.Equal("Mira Olsen", song.Artist);
        Assert.Equal("song.mp3", song.Song);
        // MP3 encoding pads the audio, so the 24 seconds are checked as a range.
        Assert.InRange(song.DurationMs, 23_900, 24_200);
        // The store's song must equal the source byte for byte, so an import may not re-encode or
        // retag it.
        Assert.Equal(File.ReadAllBytes(mp3), File.ReadAllBytes(store.SongPath(song)));
        for (var d = 1; d <= 5; d++)
        {
            Assert.True(File.Exists(store.ChartPath(song, d)), $"chart {d}");
        }

        var cover = ImageDecoder.DecodeFile(store.CoverPath(song));
        Assert.Equal((CoverArt.Size, CoverArt.Size), (cover.Width, cover.Height));
        Assert.Equal(1.0, progress[^1]);
        // Order sorts ascending, so equality means that no report is lower than the one before it;
        // repeated values are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()), "progress only rises");

        var reopened = new LocalStageStore(data);
        var listed = Assert.Single(reopened.Songs);
        Assert.Equal((song.Id, "Harbour Lights"), (listed.Id, listed.Title));
        // Difficulties run from 1 to 5: 4 finds the song together with its difficulty, while 6
        // finds nothing even though the song exists.
        Assert.Equal((listed, 4), reopened.FindStage(LocalStageIds.Sid(song.Id, 4)));
        Assert.Null(reopened.FindStage(LocalStageIds.Sid(song.Id, 6)));
        Assert.Empty(Directory.EnumerateDirectories(reopened.Root, LocalStageStore.IncomingPrefix + "*"));
    }

    [Fact]
    public void The_charting_library_makes_the_five_charts_of_a_real_encode()
    {
        var mp3 = SongFiles.Mp3(files, "tune.mp3", 40);
        var store = new LocalStageStore(data);
        // This test passes the real charter in place of the grid, so the encoded file goes through
        // decoding, analysis and charting.
        var song = Importer(store, new SongCharterCharts()).Import(mp3, null, CancellationToken.None);
        var counts = Enumerable.Range(1, 5)
            .Select(d => Content.Charts.ChartDocument.Parse(File.ReadAllBytes(store.ChartPath(song, d)), "chart.json").Actions!.Count)
            .ToList();
        Assert.All(counts, c => Assert.True(c > 0));
        // Only the ends are compared, difficulty 1 at index 0 with difficulty 5 at index 4; the
        // tiers between them need not rise one by one.
        Assert.True(counts[4] >= counts[0], $"notes by tier: {string.Join(", ", counts)}");
    }

    [Fact]
    public void Songs_list_newest_first_and_a_removed_song_leaves_nothing_behind()
    {
        var store = new LocalStageStore(data);
        var first = Importer(store).Import(SongFiles.Wav(files, "First Song.wav", 21), null, CancellationToken.None);
        var second = Importer(store).Import(SongFiles.Ogg(files, "second.ogg", 22, "title=Second", "artist=Duo"), null, CancellationToken.None);
        Assert.Equal([second.Id, first.Id], store.Songs.Select(s => s.Id));
        Assert.Equal(("Second", "Duo", "song.ogg"), (second.Title, second.Artist, second.Song));
        // Without tags the title is the file name less its extension, and the artist is an empty
        // string, not null.
        Assert.Equal(("First Song", ""), (first.Title, first.Artist));

        // The handler is attached after both imports, so it counts removals alone. The second
        // Remove finds no song, returns false and must not raise the event, which leaves the count
        // at 1.
        var changes = 0;
        store.Changed += () => changes++;
        Assert.True(store.Remove(second.Id));
        Assert.False(store.Remove(second.Id));
        Assert.Equal(1, changes);
        Assert.False(Directory.Exists(store.FolderOf(second)));
        Assert.Equal([first.Id], new LocalStageStore(data).Songs.Select(s => s.Id));
    }

    [Fact]
    public void The_same_file_twice_is_refused_and_the_song_stays_once()
    {
        var wav = SongFiles.Wav(files, "twice.wav", 21);
        var store = new LocalStageStore(data);
        Importer(store).Import(wav, null, CancellationToken.None);
        // The second attempt uses a new importer, so the duplicate has to be recognised from what
        // the store holds and not from an importer's memory.
        var refused = Assert.Throws<LocalSongException>(() => Importer(store).Import(wav, null, CancellationToken.None));
        Assert.Equal(LocalSongProblem.AlreadyAdded, refused.Problem);
        Assert.Single(store.Songs);
    }

    /// <summary>
    /// The rows hold only a name for each kind of file. The files are made inside the test, because
    /// they need its temporary folder, an instance field that static data cannot reach.
    /// </summary>
    public static TheoryData<string, LocalSongProblem> BadFiles() => new()
    {
        { "text", LocalSongProblem.NotAudio },
        { "image", LocalSongProblem.NotAudio },
        { "empty", LocalSongProblem.NotAudio },
        { "missing", LocalSongProblem.Unreadable },
        { "short", LocalSongProblem.TooShort },
        { "long", LocalSongProblem.TooLong },
        { "silent", LocalSongProblem.Silent },
        { "damaged mp3", LocalSongProblem.Damaged },
        { "damaged ogg", LocalSongProblem.Damaged },
        { "cut wav", LocalSongProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason_and_nothing_is_added(string kind, LocalSongProblem expected)
    {
        // Text and an image carry an .mp3 name, so the content has to decide. Twelve seconds is
        // too short, while the 21-second songs elsewhere are accepted, and 20 minutes 30 seconds
        // is too long. The default arm is the cut WAV: its 30 bytes are fewer than the 44 of a
        // plain WAV header, so the file can be recognised but has no audio.
        var path = kind switch
        {
            "text" => Write("notes.mp3", "these are my lyrics, not a song"u8.ToArray()),
            "image" => Write("cover.mp3", Lumotune.Tests.Shared.TestPng.Encode(2, 2, new byte[16])),
            "empty" => Write("empty.ogg", []),
            "missing" => Path.Combine(files, "gone.mp3"),
            "short" => SongFiles.Mp3(files, "short.mp3", 12),
            "long" => SongFiles.LongMp3(files, "long.mp3", (20 * 60) + 30),
            "silent" => SongFiles.Wav(files, "silent.wav", 25, silent: true),
            "damaged mp3" => SongFiles.Damage(SongFiles.Mp3(files, "whole.mp3", 30), "damaged.mp3", 3000),
            "damaged ogg" => SongFiles.Damage(SongFiles.Ogg(files, "whole.ogg", 30), "damaged.ogg", 40),
            _ => Write("cut.wav", File.ReadAllBytes(SongFiles.Wav(files, "whole.wav", 25))[..30]),
        };
        var charter = new GridCharter();
        var store = new LocalStageStore(data);
        var refused = Assert.Throws<LocalSongException>(() => Importer(store, charter).Import(path, null, CancellationToken.None));
        Assert.Equal(expected, refused.Problem);
        Assert.StartsWith("my_songs_error_", refused.MessageKey, StringComparison.Ordinal);
        AssertNothingAdded(store);
        // No call means that the refusal came before charting began, for each kind of bad file.
        Assert.Equal(0, charter.Calls);
    }

    [Fact]
    public void A_charter_that_fails_or_a_cancelled_add_leaves_the_store_as_it_was()
    {
        var store = new LocalStageStore(data);
        // One good song goes in first, so that a clean-up removing too much would show as well as
        // one removing too little.
        var kept = Importer(store).Import(SongFiles.Wav(files, "kept.wav", 21), null, CancellationToken.None);
        var wav = SongFiles.Wav(files, "other.wav", 23);

        // GridCharter throws at difficulty 3, when two charts are already made. The importer must
        // turn that exception into NotCharted.
        var failed = Assert.Throws<LocalSongException>(() => Importer(store, new GridCharter(fail: new InvalidDataException("no beat"))).Import(wav, null, CancellationToken.None));
        Assert.Equal(LocalSongProblem.NotCharted, failed.Problem);

        using var cancel = new CancellationTokenSource();
        // GridCharter reports difficulty / 5, so 0.2 and 0.4 pass and 0.6 cancels during
        // difficulty 3. The token is checked next at the start of difficulty 4, so three charts
        // exist when the add stops. Cancellation comes out as itself and not as a
        // LocalSongException.
        Assert.ThrowsAny<OperationCanceledException>(() => Importer(store, new GridCharter(onProgress: p => { if (p > 0.5) cancel.Cancel(); })).Import(wav, null, cancel.Token));

        Assert.Equal([kept.Id], store.Songs.Select(s => s.Id));
        // The folder listing covers both failures at once: neither may leave a working folder
        // beside the kept song.
        Assert.Equal([kept.Id], Directory.EnumerateDirectories(store.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void An_index_that_cannot_be_written_fails_the_add_without_a_half_added_song()
    {
        var store = new LocalStageStore(data);
        var kept = Importer(store).Import(SongFiles.Wav(files, "kept.wav", 21), null, CancellationToken.None);
        var index = Path.Combine(store.Root, LocalStageStore.IndexName);
        var before = File.ReadAllBytes(index);
        // A directory in the place of the index makes writing the file fail, even when the tests
        // run as root, whom file permissions would not stop.
        File.Delete(index);
        Directory.CreateDirectory(index);

        Assert.ThrowsAny<IOException>(() => Importer(store).Import(SongFiles.Wav(files, "blocked.wav", 22), null, CancellationToken.None));
        Assert.Equal([kept.Id], store.Songs.Select(s => s.Id));
        // The blocking directory appears in the listing too. Sorting makes the comparison
        // independent of the order in which the file system returns names.
        Assert.Equal([kept.Id, LocalStageStore.IndexName], Directory.EnumerateDirectories(store.Root).Select(Path.GetFileName).Order());
        Directory.Delete(index);
        File.WriteAllBytes(index, before);
    }

    [Fact]
    public void Opening_sweeps_what_an_interrupted_add_or_remove_left_and_keeps_an_unreadable_index_aside()
    {
        var store = new LocalStageStore(data);
        var kept = Importer(store).Import(SongFiles.Wav(files, "kept.wav", 21), null, CancellationToken.None);
        // Three kinds of leftovers are set up: a working folder with half a song, a folder with a
        // well-formed id that the index does not list, and a temporary copy of the index.
        var incoming = store.NewIncomingFolder();
        File.WriteAllText(Path.Combine(incoming, "song.wav"), "half");
        var unlisted = Directory.CreateDirectory(Path.Combine(store.Root, "0123456789abcdef")).FullName;
        File.WriteAllText(Path.Combine(store.Root, LocalStageStore.IndexName + ".1234.tmp"), "{");

        // The sweep happens on opening, so a second store has to be created on the same folder to
        // see it.
        var reopened = new LocalStageStore(data);
        Assert.Equal([kept.Id], reopened.Songs.Select(s => s.Id));
        Assert.False(Directory.Exists(incoming));
        Assert.False(Directory.Exists(unlisted));
        Assert.Empty(Directory.EnumerateFiles(store.Root, "*.tmp"));

        // A listed song whose folder went is forgotten; an index that does not parse is kept aside.
        Directory.Delete(reopened.FolderOf(kept), recursive: true);
        Assert.Empty(new LocalStageStore(data).Songs);
        // Opening must cope with this text by starting with an empty list, not by throwing.
        File.WriteAllText(Path.Combine(store.Root, LocalStageStore.IndexName), "{ not json");
        Assert.Empty(new LocalStageStore(data).Songs);
        Assert.True(File.Exists(Path.Combine(store.Root, LocalStageStore.IndexName + ".unreadable")));
    }

    [Fact]
    public void An_index_naming_paths_outside_the_store_is_not_trusted()
    {
        var store = new LocalStageStore(data);
        var kept = Importer(store).Import(SongFiles.Wav(files, "kept.wav", 21), null, CancellationToken.None);
        var index = Path.Combine(store.Root, LocalStageStore.IndexName);
        var document = JsonDocument.Parse(File.ReadAllText(index)).RootElement;
        // A song's folder is named after its id, so this id would lead out of the store's root.
        // The search text must match the written JSON down to the space after the colon; if the
        // format changes, nothing is replaced, the song stays listed and the last assertion fails.
        var hostile = File.ReadAllText(index)
            .Replace($"\"id\": \"{kept.Id}\"", "\"id\": \"../../etc\"", StringComparison.Ordinal);
        Assert.Equal(JsonValueKind.Array, document.GetProperty("songs").ValueKind);
        File.WriteAllText(index, hostile);
        Assert.Empty(new LocalStageStore(data).Songs);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(files, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Folders are checked as well as the list, because one left by a failed add would not be
    /// listed. Only directories count, so an index file may exist.
    /// </summary>
    private static void AssertNothingAdded(LocalStageStore store)
    {
        Assert.Empty(store.Songs);
        Assert.Empty(Directory.EnumerateDirectories(store.Root));
    }

    /// <summary>
    /// Reports run at once on the calling thread. Progress&lt;T&gt; would post them to a context or
    /// the thread pool, where they could arrive late or out of order and upset the check that
    /// progress only rises.
    /// </summary>
    private sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
