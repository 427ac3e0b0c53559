using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumotune.Game.MySongs;

/// <summary>One of the player's own songs as the index keeps it.</summary>
public sealed class LocalSongEntry
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    [JsonPropertyName("title")]
    public string Title { get; set; } = string.Empty;

    [JsonPropertyName("artist")]
    public string Artist { get; set; } = string.Empty;

    [JsonPropertyName("duration_ms")]
    public int DurationMs { get; set; }

    [JsonPropertyName("bpm")]
    public float Bpm { get; set; }

    /// <summary>Unix milliseconds of the adding; newest first in the list.</summary>
    [JsonPropertyName("added_ms")]
    public long AddedMs { get; set; }

    /// <summary>The song file's name inside the stage folder: song.mp3, song.ogg or song.wav.</summary>
    [JsonPropertyName("song")]
    public string Song { get; set; } = string.Empty;

    /// <summary>The best result of each difficulty played (1 to 5); absent in an index written before results were kept.</summary>
    [JsonPropertyName("best")]
    public Dictionary<int, LocalBest>? Best { get; set; }

    public LocalSongEntry With(int difficulty, LocalBest best) => new()
    {
        Id = Id, Title = Title, Artist = Artist, DurationMs = DurationMs, Bpm = Bpm, AddedMs = AddedMs, Song = Song,
        Best = new Dictionary<int, LocalBest>(Best ?? []) { [difficulty] = best },
    };
}

/// <summary>
/// The best of one local stage's plays, each part the greatest reached (as the server keeps a stage's best):
/// the furthest progress (0 to 100), the highest score, and whether any play was a full combo.
/// </summary>
public sealed record LocalBest(
    [property: JsonPropertyName("progress")] int Progress,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("full_combo")] bool FullCombo)
{
    /// <summary>This best raised by one play; the play is a new record when it beat the top score.</summary>
    public static (LocalBest Best, bool NewRecord) Raise(LocalBest? stored, int progress, int score, bool fullCombo) =>
        stored is null
            ? (new LocalBest(Math.Clamp(progress, 0, 100), Math.Max(score, 0), fullCombo), score > 0)
            : (new LocalBest(Math.Max(stored.Progress, Math.Clamp(progress, 0, 100)), Math.Max(stored.Score, score), stored.FullCombo || fullCombo), score > stored.Score);
}

/// <summary>
/// The player's own stages under &lt;data&gt;/my_songs: one folder per song named by its id (the song, its
/// cover, one chart per difficulty) and index.json listing them. A song is made in a folder of its own
/// beside them (".incoming-…"), moved into place whole, and only then listed; the index is written to a
/// side file, flushed and renamed. Opening the store deletes what an interrupted add or remove left
/// behind (incoming folders, folders the index does not name) and forgets entries whose folder is gone,
/// so the list never names a half-made song. Safe to use from several threads.
/// </summary>
public sealed class LocalStageStore
{
    public const string FolderName = "my_songs";
    public const string IndexName = "index.json";
    public const string CoverName = "cover.png";
    public const string IncomingPrefix = ".incoming-";
    public static readonly string[] SongNames = ["song.mp3", "song.ogg", "song.wav"];

    private static readonly JsonSerializerOptions IndexJson = new() { WriteIndented = true };

    private readonly object gate = new();
    private List<LocalSongEntry> songs = [];

    public LocalStageStore(string dataFolder)
    {
        Root = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(Root);
        Open();
    }

    public string Root { get; }

    /// <summary>Raised after every add and remove (on the thread that made it).</summary>
    public event Action? Changed;

    /// <summary>The songs, newest first.</summary>
    public IReadOnlyList<LocalSongEntry> Songs
    {
        get
        {
            lock (gate)
            {
                return [.. songs];
            }
        }
    }

    public static string ChartName(int difficulty) => $"chart_{difficulty}.json";

    public LocalSongEntry? Find(string songId)
    {
        lock (gate)
        {
            return songs.Find(s => s.Id == songId);
        }
    }

    /// <summary>The song and difficulty of a local stage id, when the store holds that song.</summary>
    public (LocalSongEntry Song, int Difficulty)? FindStage(string? sid) =>
        LocalStageIds.TryParse(sid, out var id, out var difficulty) && Find(id) is { } song ? (song, difficulty) : null;

    public string FolderOf(LocalSongEntry song) => Path.Combine(Root, song.Id);

    public string SongPath(LocalSongEntry song) => Path.Combine(FolderOf(song), song.Song);

    public string CoverPath(LocalSongEntry song) => Path.Combine(FolderOf(song), CoverName);

    public string ChartPath(LocalSongEntry song, int difficulty) => Path.Combine(FolderOf(song), ChartName(difficulty));

    /// <summary>A new empty folder beside the songs in which one song is made before it is committed.</summary>
    public string NewIncomingFolder()
    {
        var path = Path.Combine(Root, IncomingPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Deletes an incoming folder that will not be committed (the add failed or was cancelled).</summary>
    public static void Discard(string incoming)
    {
        try
        {
            if (Directory.Exists(incoming))
            {
                Directory.Delete(incoming, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next opening of the store sweeps it.
        }
    }

    /// <summary>
    /// Moves a made song into place under its id and lists it first. The song must not be listed yet; on
    /// any failure the incoming folder is deleted and the store stays as it was.
    /// </summary>
    public LocalSongEntry Commit(string incoming, LocalSongEntry song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (!LocalStageIds.IsSongId(song.Id) || !SongNames.Contains(song.Song))
        {
            Discard(incoming);
            throw new ArgumentException("the song's id or file name is not one the store makes", nameof(song));
        }

        lock (gate)
        {
            var target = FolderOf(song);
            try
            {
                if (songs.Exists(s => s.Id == song.Id))
                {
                    throw new InvalidOperationException("the song is listed already");
                }

                // A folder of that name the index does not list is left over from an interrupted add.
                if (Directory.Exists(target))
                {
                    Directory.Delete(target, recursive: true);
                }

                Directory.Move(incoming, target);
                var next = new List<LocalSongEntry>(songs.Count + 1) { song };
                next.AddRange(songs);
                WriteIndex(next);
                songs = next;
            }
            catch
            {
                Discard(incoming);
                if (!songs.Exists(s => s.Id == song.Id))
                {
                    Discard(target);
                }

                throw;
            }
        }

        Changed?.Invoke();
        return song;
    }

    /// <summary>
    /// Raises the kept best of a local stage by one finished play and writes the index; null when the store does
    /// not hold the stage's song, else whether the play is a new record. An I/O failure leaves the best as it was.
    /// </summary>
    public bool? RecordBest(string? sid, int progress, int score, bool fullCombo)
    {
        if (!LocalStageIds.TryParse(sid, out var id, out var difficulty))
        {
            return null;
        }

        lock (gate)
        {
            var index = songs.FindIndex(s => s.Id == id);
            if (index < 0)
            {
                return null;
            }

            var song = songs[index];
            var (best, newRecord) = LocalBest.Raise(song.Best?.GetValueOrDefault(difficulty), progress, score, fullCombo);
            var next = new List<LocalSongEntry>(songs) { [index] = song.With(difficulty, best) };
            WriteIndex(next);
            songs = next;
            return newRecord;
        }
    }

    /// <summary>Forgets a song and deletes its folder; false when it was not listed.</summary>
    public bool Remove(string songId)
    {
        lock (gate)
        {
            var index = songs.FindIndex(s => s.Id == songId);
            if (index < 0)
            {
                return false;
            }

            var next = new List<LocalSongEntry>(songs);
            var removed = next[index];
            next.RemoveAt(index);

            // Unlisted first: a crash before the folder is gone leaves a folder the next opening sweeps.
            WriteIndex(next);
            songs = next;
            Discard(FolderOf(removed));
        }

        Changed?.Invoke();
        return true;
    }

    private void Open()
    {
        var path = Path.Combine(Root, IndexName);
        List<LocalSongEntry> read = [];
        try
        {
            if (File.Exists(path))
            {
                read = JsonSerializer.Deserialize<IndexDocument>(File.ReadAllBytes(path), IndexJson)?.Songs ?? [];
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable index is kept aside rather than lost, and the store starts from the folders it can trust: none.
            TryKeepAside(path);
            read = [];
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = read.Where(s => s is not null && LocalStageIds.IsSongId(s.Id) && SongNames.Contains(s.Song) && seen.Add(s.Id)
            && File.Exists(Path.Combine(Root, s.Id, s.Song))).ToList();
        var listed = new HashSet<string>(kept.Select(s => s.Id), StringComparer.Ordinal);
        foreach (var folder in Directory.EnumerateDirectories(Root))
        {
            var name = Path.GetFileName(folder);
            if (name.StartsWith(IncomingPrefix, StringComparison.Ordinal) || (LocalStageIds.IsSongId(name) && !listed.Contains(name)))
            {
                Discard(folder);
            }
        }

        foreach (var leftover in Directory.EnumerateFiles(Root, IndexName + ".*.tmp"))
        {
            TryDelete(leftover);
        }

        songs = kept;
        if (kept.Count != read.Count)
        {
            WriteIndex(kept);
        }
    }

    private void WriteIndex(List<LocalSongEntry> next)
    {
        var path = Path.Combine(Root, IndexName);
        var side = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(side, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, new IndexDocument { Songs = next }, IndexJson);
                stream.Flush(flushToDisk: true);
            }

            File.Move(side, path, overwrite: true);
        }
        catch
        {
            TryDelete(side);
            throw;
        }
    }

    private static void TryKeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".unreadable", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Written over by the next add.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Swept at the next opening.
        }
    }

    private sealed class IndexDocument
    {
        [JsonPropertyName("version")]
        public int Version { get; set; } = 1;

        [JsonPropertyName("songs")]
        public List<LocalSongEntry> Songs { get; set; } = [];
    }
}
